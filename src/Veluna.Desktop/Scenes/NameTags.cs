/*
 * Puts a pill-shaped name label on a canvas for each target transform and moves the labels every
 * frame to follow their targets on screen. Build creates the canvas and layer, then calls Add once
 * for each name source found among the engine's renderers; callers can add more targets later.
 * Enabling the component hooks RunPhase into the late update, and disabling it removes the hook.
 * Both sides share the tag list, which Add fills and RunPhase walks.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// Name tags over characters: frosted pills (a translucent image inside a soft rounded mask) with the name, kept
/// over each character's head after the cameras have moved.
/// </summary>
public sealed class NameTags : Component, IFrameSystem
{
    /// <summary>
    /// Height is the offset along world Y from the target's position to the point its tag marks.
    /// </summary>
    private readonly List<(Transform Target, RectTransform Tag, float Height)> _tags = new();
    private RectTransform _layer = null!;
    private TranslucentImageSource? _glassSource;
    private IDisposable? _hook;

    public IReadOnlyList<(Transform Target, RectTransform Tag, float Height)> Tags => _tags;

    public static NameTags Build(Engine engine, TranslucentImageSource glassSource)
    {
        var canvas = UIFactory.CreateCanvas("NameTags", sortingOrder: 10, engine: engine);
        var tags = canvas.SceneObject.AddComponent<NameTags>();
        tags._glassSource = glassSource;
        // Must be set before the first Add, which parents its pill here.
        tags._layer = UIFactory.CreateStretched(canvas.Transform, "Layer");
        // Several renderers can sit under one source, so Distinct keeps a character from getting a
        // tag per renderer.
        foreach (var source in RenderWorld.For(engine).Renderers.Select(r => r.GetComponentInParent<NameTagSource>()).OfType<NameTagSource>().Distinct())
            tags.Add(source.Transform, source.Text, source.Height);
        return tags;
    }

    public RectTransform Add(Transform target, string text, float height)
    {
        // Estimated from the character count, not measured: a 4-character name gives 70 + 120 =
        // 190.
        var width = 70 + text.Length * 30;
        var pill = UIFactory.CreateRect(_layer, "Tag " + text, size: new Vector2(width, 72));
        var mask = pill.SceneObject.AddComponent<SoftMask>();
        // Half the pill's height of 72, which makes the ends full semicircles.
        mask.CornerRadius = 36;
        mask.Softness = 2.5f;
        var glass = UIFactory.CreateStretched(pill, "Glass").SceneObject.AddComponent<TranslucentImage>();
        glass.Source = _glassSource;
        glass.Color = new Color(0.92f, 0.96f, 1f, 1f);
        glass.RaycastTarget = false;
        var tint = UIFactory.AddImage(UIFactory.CreateStretched(pill, "Tint"), new Color(1, 1, 1, 0.45f));
        tint.RaycastTarget = false;
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(pill, "Name"), text, 36, Color.FromBytes(51, 51, 51), richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.RaycastTarget = false;
        _tags.Add((target, pill, height));
        return pill;
    }

    protected override void OnEnable() => _hook = Engine.Loop.AddSystem(FramePhase.LateUpdate, this, order: 2000);

    protected override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
    }

    public void RunPhase(FramePhase phase)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        foreach (var (target, tag, height) in _tags)
        {
            if (target.IsDestroyed) continue;
            var visible = UIPlacement.WorldToRect(camera, target.Position + new Vector3(0, height, 0), _layer, out var local);
            // Switches only on a change; the hook lives on the canvas object, so a hidden tag is
            // still checked and can return.
            if (tag.SceneObject.ActiveSelf != visible) tag.SceneObject.SetActive(visible);
            if (visible) tag.AnchoredPosition = local;
        }
    }
}
