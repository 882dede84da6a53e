using R3;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

public static class ButtonUtility
{
    /// <summary>
    /// Calls <paramref name="onLongPress"/> once for each press still held <paramref name="step"/> seconds after the
    /// first pointer event of its window; ends with the button.
    /// </summary>
    public static IDisposable SetLongPress(Button button, float step, Action onLongPress)
    {
        var trigger = PointerEventTrigger.Get(button.SceneObject);
        var held = new Subject<bool>();
        Action<PointerEventData> down = _ => held.OnNext(true);
        Action<PointerEventData> up = _ => held.OnNext(false);
        trigger.PointerDown.AddListener(down);
        trigger.PointerUp.AddListener(up);
        var subscription = held.ThrottleLast(TimeSpan.FromSeconds(step)).Where(static h => h).Subscribe(_ => onLongPress());
        var all = Disposable.Create(() =>
        {
            trigger.PointerDown.RemoveListener(down);
            trigger.PointerUp.RemoveListener(up);
            subscription.Dispose();
            held.Dispose();
        });
        button.DestroyCancellationToken.Register(all.Dispose);
        return all;
    }
}
