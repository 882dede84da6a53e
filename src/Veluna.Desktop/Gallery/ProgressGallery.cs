using Veluna.AppCore;
using Veluna.Platform.Audio;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Loading;
using Veluna.Service.App;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// The progress loading over a real content update after the title's: the first bar follows the bytes the update
/// receives, the second the cube's sounds loading one by one from what arrived, under the loading's tips.
/// </summary>
internal static class ProgressGallery
{
    public const string CubeSoundLabel = "sound_cube";

    public static async Task Open(ScreenNavigator navigator, CancellationToken token)
    {
        var download = new ProgressSource(StringConstants.Loading.Tasks[0].Name, StringConstants.Loading.Tasks[0].Color, 0f);
        var sounds = new ProgressSource(StringConstants.Loading.FakeTaskTitles[0], ColorConstants.HtmlToColor(0xE3B708), 0f);
        var store = new ProgressLoadingStore([download, sounds]) { Tips = [.. StringConstants.Loading.Tips] };
        if (!await AddressableService.Initialize(token)) return;
        // As at the start: the title's content first, under the circle loading; the update then brings the rest.
        using (await CircleLoading.Scope()) await AddressableService.UpdateTitleCatalog(token);
        await navigator.OpenLoading<ProgressLoading>(store);
        // A download that stops half-way is offered again until it completes or the person gives up.
        while (!await AddressableService.UpdateCatalog(token, (received, total) => download.SetValue(total == 0 ? 1f : (float)received / total)))
        {
            if (!await ProgressLoading.OfferRetry(token)) return;
        }
        download.SetValue(1f);
        await LoadOneByOne(sounds, token);
    }

    private static async Task LoadOneByOne(ProgressSource source, CancellationToken token)
    {
        var keys = await AddressableService.KeysByLabel(CubeSoundLabel);
        if (keys.Count == 0)
        {
            source.SetValue(1f);
            return;
        }
        for (var i = 0; i < keys.Count; i++)
        {
            if (await AddressableService.LoadAsset<AudioClip>(keys[i], token) is not null) AddressableService.ReleaseAsset(keys[i]);
            source.SetValue((i + 1f) / keys.Count);
        }
    }
}
