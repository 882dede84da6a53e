using Veluna.Platform.Core;
using Veluna.Platform.Tweening;

namespace Veluna.Presentation.Common;

/// <summary>A number tweened from one value to another, each step handed to a callback: the animations' common shape.</summary>
public static class ValueTween
{
    /// <summary>Tied to the owner's object, so it ends with it.</summary>
    public static Tweener<float, FloatMath> Run(Component owner, float from, float to, float duration, Action<float> step) =>
        Run(owner.Engine, owner.SceneObject, from, to, duration, step);

    public static Tweener<float, FloatMath> Run(Engine engine, object link, float from, float to, float duration, Action<float> step)
    {
        float value = from;
        return TweenManager.For(engine)
            .To(() => value, v =>
            {
                value = v;
                step(v);
            }, to, duration)
            .SetLink(link);
    }
}
