/*
 * Hashes the animator name "Move" once, when the type initialises.
 */
using Veluna.Platform.Animation;

namespace Veluna.AppCore;

public static class AvatarConstants
{
    public static class Animation
    {
        public static readonly int Move = AnimatorHash.StringToHash("Move");
    }
}
