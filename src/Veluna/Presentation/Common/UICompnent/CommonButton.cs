using System.Numerics;
using Veluna.AppCore.Sound;
using Veluna.Platform.Core;
using Veluna.Platform.Input;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>The click of a button, as callers that need nothing else see it.</summary>
public interface ICommonButton
{
    UIEvent OnClick { get; }
}

/// <summary>
/// The standard button of every screen and dialog: it shrinks while held, springs back on release, plays the tap
/// sound on a click, and tints extra graphics with its state.
/// </summary>
public class CommonButton : Selectable, ICommonButton, IPointerClickHandler, ISubmitHandler
{
    public const float PressedScale = 0.95f;
    public const float TapVolume = 0.8f;

    private Graphic[]? _subTargetGraphics;
    private bool _playAnimation = true;
    private bool _playSound = true;
    private readonly UIEvent _onClick = new();
    private RectTransform? _rectTransform;
    private Tween? _tweener;
    private readonly Action _clearTween;

    public CommonButton() => _clearTween = ClearTween;

    public UIEvent OnClick => _onClick;

    public RectTransform RectTransform => _rectTransform ??= (RectTransform)Transform;

    /// <summary>Graphics besides the target graphic that follow the state's tint.</summary>
    public Graphic[]? SubTargetGraphics
    {
        get => _subTargetGraphics;
        set => _subTargetGraphics = value;
    }

    public bool PlayAnimation
    {
        get => _playAnimation;
        set => _playAnimation = value;
    }

    public bool PlaySound
    {
        get => _playSound;
        set => _playSound = value;
    }

    /// <summary>The running scale tween, for tests.</summary>
    public Tween? ScaleTween => _tweener;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!Interactable) return;
        ClearTween();
        if (!_playAnimation) return;
        var rt = RectTransform;
        _tweener = rt.TweenScale(PressedScale, rt.LocalScale.Z - PressedScale).SetEase(Ease.OutQuad).OnComplete(_clearTween);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        var rt = RectTransform;
        if (!Interactable)
        {
            rt.LocalScale = Vector3.One;
            return;
        }
        ClearTween();
        if (!_playAnimation) return;
        _tweener = rt.TweenScale(1f, 1f - rt.LocalScale.Z).SetEase(Ease.InQuad).OnComplete(_clearTween);
    }

    public void ClearTween() => TerminateService.KillAndClear(ref _tweener);

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => OnPointerClick(e);

    void ISubmitHandler.OnSubmit() => OnSubmit();

    protected virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>A keyboard or controller press: the click, then the pressed look for one fade.</summary>
    protected virtual void OnSubmit()
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        FadeBackAfterSubmit().Forget();
    }

    private async Task FadeBackAfterSubmit()
    {
        var duration = Colors.FadeDuration;
        var elapsed = 0f;
        try
        {
            while (elapsed < duration)
            {
                elapsed += Engine.Time.UnscaledDeltaTime;
                await EngineTask.NextFrame(DestroyCancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>The click: the tap sound and the click event, when the button is active and interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (_playSound) SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.normal_tap, TapVolume, -1);
        _onClick.Invoke();
    }

    /// <summary>The base colour's red, green and blue times the state's colour; the base alpha is kept.</summary>
    public Color GetColorTint(Color baseColor, SelectionState state)
    {
        var tint = Colors.For(state);
        return new Color(baseColor.R * tint.R, baseColor.G * tint.G, baseColor.B * tint.B, baseColor.A);
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        if (_subTargetGraphics is null || Transition != Transition.ColorTint) return;
        // As a multiplier over each graphic's own colour, so colours set later by callers are kept.
        var tint = GetColorTint(Color.White, state);
        foreach (var graphic in _subTargetGraphics)
        {
            if (graphic is not null) graphic.Tint = tint;
        }
    }
}
