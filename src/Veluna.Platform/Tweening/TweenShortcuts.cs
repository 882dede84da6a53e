/*
 * Builds tweens that move, scale or rotate a transform through getter and setter closures. The
 * engine's manager steps each one, and the link lets a step check the owner before writing. The
 * start value is read once the delay has passed, not at the call, unless From supplies it.
 */
using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Tweening;

public enum RotateMode : byte
{
    /// <summary>The shortest way to the target angles.</summary>
    Fast,
    /// <summary>Through every degree between start and target, so 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>Tweens of a transform, created in its engine's manager and linked to its object.</summary>
public static class TransformTweens
{
    static TweenManager M(Component c) => TweenManager.For(c.Engine);

    public static Tweener<Vector3, Vector3Math> TweenPosition(this Transform t, Vector3 to, float duration) =>
        M(t).To(() => t.Position, v => t.Position = v, to, duration).SetLink(t.SceneObject);

    public static Tweener<Vector3, Vector3Math> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        M(t).To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetLink(t.SceneObject);

    public static Tweener<Vector3, Vector3Math> TweenScale(this Transform t, Vector3 to, float duration) =>
        M(t).To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetLink(t.SceneObject);

    public static Tweener<Vector3, Vector3Math> TweenScale(this Transform t, float to, float duration) =>
        t.TweenScale(new Vector3(to), duration);

    /// <summary>Local Euler angles in degrees.</summary>
    public static Tweener<Vector3, Vector3Math> TweenRotation(this Transform t, Vector3 toEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = M(t).To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, toEuler, duration).SetLink(t.SceneObject);
        // Adjust runs once at start, when the real start angles are known, and after a relative
        // end is resolved; a relative 720 therefore shrinks to no turn here. A later
        // ChangeEndValue is not adjusted.
        if (mode == RotateMode.Fast)
            tw.Adjust = static (from, to) => from + new Vector3(Shortest(to.X - from.X), Shortest(to.Y - from.Y), Shortest(to.Z - from.Z));
        return tw;
    }

    static float Shortest(float d)
    {
        // The remainder keeps its sign, so one correction of 360 is enough to land in -180 to 180.
        // From 350 to 10, -340 becomes 20 and the tween ends at 370.
        d %= 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
