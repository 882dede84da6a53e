/*
 * Steps a login intro through simulated time to check when its splash begins to fade, both with
 * its picture ready and with one that never loads. The scene is assembled by hand with only the
 * parts that Wire takes, so the timing is tested apart from the login screen.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title.Login;

namespace Veluna.Tests.Presentation.Screen.Title;

public sealed class LoginIntroTests
{
    [Theory]
    [InlineData(false, 0.45f)]
    [InlineData(true, LoginIntro.PictureWaitSeconds + 0.45f)]
    public void The_splash_holds_its_time_once_its_pictures_are_up_and_waits_only_so_long_for_them(bool pictureHangs, float fadeStarts)
    {
        using var host = TestApp.Host();
        LoginIntro intro = null!;
        CanvasGroup splashGroup = null!;
        host.Run(() =>
        {
            var root = new SceneObject("View", transform: new RectTransform());
            var splashRt = UIFactory.CreateStretched((RectTransform)root.Transform, "Splash");
            splashGroup = splashRt.SceneObject.AddComponent<CanvasGroup>();
            var splash = UIFactory.AddImage(splashRt, Color.White);
            var picture = UIFactory.CreateStretched(splashRt, "Logo");
            UIFactory.AddImage(picture, Color.White);
            // A picture whose load has not begun stands for one that never arrives.
            picture.SceneObject.AddComponent<AddressedImage>().Address = pictureHangs ? "never" : null;
            picture.SceneObject.SetActive(!pictureHangs);
            var panel = UIFactory.CreateStretched((RectTransform)root.Transform, "Panel").SceneObject.AddComponent<CanvasGroup>();
            var cache = UIFactory.CreateStretched((RectTransform)root.Transform, "Cache").SceneObject.AddComponent<CanvasGroup>();
            var chrome = UIFactory.CreateStretched((RectTransform)root.Transform, "Chrome").SceneObject.AddComponent<CanvasGroup>();
            intro = root.AddComponent<LoginIntro>();
            // Wiring happens in the same host run that adds the component, before any time is
            // stepped.
            intro.Wire(splash, splashGroup, panel, cache, chrome);
        });

        // For the ready picture this stops at 0.40, just short of the fade; the next 0.3 leads to
        // 0.70, well past 0.45, where the alpha must have dropped.
        host.StepSeconds(fadeStarts - 0.05);
        Assert.Equal(1f, splashGroup.Alpha);
        host.StepSeconds(0.3);
        Assert.True(splashGroup.Alpha < 1f);
        // The fade is already under way, so its full length plus the rise is enough to reach the
        // end.
        host.StepSeconds(LoginIntro.FadeSeconds + LoginIntro.RiseSeconds);
        Assert.True(intro.IsDone);
    }
}
