// Key table of the clip set written by the content build; keep in step with the synthesised clips.
namespace Veluna.AppCore.Sound;

/// <summary>
/// The const values are compiled into the code that uses them, so after a change each dependent
/// assembly has to be rebuilt.
/// </summary>
public static class SoundConstants
{
    /// <summary>
    /// All is written by hand, not derived from the constants: a new key has to be added in both
    /// places, or code that walks All misses it.
    /// </summary>
    public static class FileName
    {
        public const string negative = "negative";
        public const string send_message = "send_message";
        public const string receive_message = "receive_message";
        public const string normal_tap = "normal_tap";
        public const string positive = "positive";
        public const string login = "login";
        public const string cube_candy = "cube_candy";
        public const string title = "title";
        public const string walk_1 = "walk_1";
        public const string walk_2 = "walk_2";
        public const string auth_success = "auth_success";
        public const string startup = "startup";
        public const string cube_tap = "cube_tap";
        public const string page_turn = "page_turn";

        /// <summary>Every key, in table order.</summary>
        public static readonly IReadOnlyList<string> All =
        [
            negative, send_message, receive_message, normal_tap, positive, login, cube_candy, title,
            walk_1, walk_2, auth_success, startup, cube_tap, page_turn,
        ];
    }

    public static class Priority
    {
        public const int BGM = 0;
        public const int SE = 100;
    }

    /// <summary>
    /// The numbers are explicit and None is 3, so a default or zeroed value means Decide1, not
    /// None.
    /// </summary>
    public enum ButtonSEType
    {
        Decide1 = 0,
        Decide2 = 1,
        Cancel = 2,
        None = 3,
    }

    /// <summary>
    /// Linear, not decibels: SoundUtility.CalculateDecibel turns 0.8 into 20 * log10(0.8), about
    /// -1.94 dB.
    /// </summary>
    public const float DefaultSoundVolume = 0.8f;
}
