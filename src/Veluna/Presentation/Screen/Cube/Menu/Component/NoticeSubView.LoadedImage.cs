using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Menu.Component;

public partial class NoticeSubView
{
    private static readonly RootState<LoadtetImageManager> LoadedImageState = new("NoticeSubView.LoadedImage (the notices' banners)",
        static () => new LoadtetImageManager());

    /// <summary>
    /// The current engine's banners of the notices, shared by the page and its rows; emptied when the menu hides.
    /// </summary>
    public static LoadtetImageManager LoadedImage => AppRoot.Current.Get(LoadedImageState);

    /// <summary>
    /// Downloads each banner path once from the content host and keeps its sprite until <see cref="Clear"/>. A failed
    /// download marks its path failed, which ends every wait for it; asking for that path again tries once more.
    /// Main thread only.
    /// </summary>
    /// <remarks>
    /// After every download, whatever its outcome, a full collection runs before the next banner is asked for: left to
    /// the runtime, each opening of the notices page left its decoded banners behind and the process grew by about
    /// 4 MB an opening without end, where the collection keeps it flat for about 1.7 ms of the main thread a banner
    /// while the list waits (bench/BannerCollectionBench). The asset system frees an asset when its last holder lets
    /// go, so no unreferenced assets are left for a release of its own.
    /// </remarks>
    public sealed class LoadtetImageManager
    {
        public const int Unknown = -1;
        public const int NotLoaded = 0;
        public const int Loaded = 1;
        public const int Failed = 2;

        private readonly List<LoadingStatus> _pathList = [];
        private readonly Dictionary<int, Sprite> _spriteDict = [];
        private readonly Stack<(IGraphicsBackend Graphics, Texture Texture)> _textureStack = new();
        private readonly Func<string, CancellationToken, Task<ImageDownload>> _download;
        private readonly Func<string?> _baseAddress;
        private readonly Action _collect;

        public LoadtetImageManager() : this(WebImageService.Download, static () => GameCoreConfig.Current?.ContentDelivery)
        {
        }

        internal LoadtetImageManager(Func<string, CancellationToken, Task<ImageDownload>> download, Func<string?> baseAddress,
            Action? collect = null)
        {
            _download = download;
            _baseAddress = baseAddress;
            _collect = collect ?? CollectEverything;
        }

        private static void CollectEverything()
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }

        /// <summary>Textures made since the last clear.</summary>
        public int TextureCount => _textureStack.Count;

        /// <summary>
        /// Completes when the path's image is there, its download has ended without one, the cache was cleared, or
        /// the token was cancelled; never throws.
        /// </summary>
        public async Task LoadImage(string path, CancellationToken cancellationToken = default)
        {
            int index = GetIndex(path);
            if (index >= 0)
            {
                var known = _pathList[index];
                if (known.State == Loaded) return;
                if (known.State == NotLoaded)
                {
                    await Wait(known, cancellationToken);
                    return;
                }
                known.Retry();
                await Fetch(known, cancellationToken);
                return;
            }
            var entry = new LoadingStatus(path);
            _pathList.Add(entry);
            await Fetch(entry, cancellationToken);
        }

        private static async Task Wait(LoadingStatus entry, CancellationToken cancellationToken)
        {
            try
            {
                await entry.Done.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
        }

        private async Task Fetch(LoadingStatus entry, CancellationToken cancellationToken)
        {
            var downloaded = false;
            try
            {
                if (!WebImageService.TryCompose(_baseAddress(), entry.Path, out var address))
                {
                    LogService.Error($"Banner path outside the content host: {entry.Path}");
                    entry.SetFailed();
                    return;
                }
                ImageDownload download;
                try
                {
                    download = await _download(address, cancellationToken);
                }
                catch (Exception e)
                {
                    download = ImageDownload.Failed(e.Message);
                }
                downloaded = true;
                if (!download.Succeeded)
                {
                    LogService.Error(download.Error);
                    entry.SetFailed();
                    return;
                }
                var image = EncodingService.BytesToTexture2D(download.Bytes, 2, 2);
                // Cleared while it downloaded: nothing of it is kept.
                if (!_pathList.Contains(entry)) return;
                var graphics = Engine.Current?.Graphics;
                if (image is null || graphics is null)
                {
                    LogService.Error($"Banner is not a readable image: {entry.Path}");
                    entry.SetFailed();
                    return;
                }
                var texture = graphics.CreateTexture(image.Width, image.Height, image.Pixels);
                _textureStack.Push((graphics, texture));
                _spriteDict.TryAdd(_pathList.IndexOf(entry), Sprite.Whole(new UITexture(image.Width, image.Height, texture)));
                entry.SetLoaded();
            }
            finally
            {
                // The download's bytes and decoded pixels are garbage by now.
                if (downloaded) _collect();
                // Whatever ended the fetch, nobody waits on it any more.
                if (entry.State == NotLoaded) entry.SetFailed();
            }
        }

        /// <summary>The path's sprite; null when the path is unknown or has no image (yet).</summary>
        public Sprite? GetSpriteFromPath(string path)
        {
            int index = GetIndex(path);
            return index >= 0 && _spriteDict.TryGetValue(index, out var sprite) ? sprite : null;
        }

        /// <summary>Whether the path's last download ended without an image.</summary>
        public bool IsFailed(string path)
        {
            int index = GetIndex(path);
            return index >= 0 && _pathList[index].State == Failed;
        }

        /// <summary>The position of the path's entry (exact, case-sensitive match), -1 when absent.</summary>
        public int GetIndex(string path)
        {
            for (int i = 0; i < _pathList.Count; i++)
            {
                if (string.Equals(_pathList[i].Path, path, StringComparison.Ordinal)) return i;
            }
            return -1;
        }

        public bool CheckUnknownIndex(int index) => index < 0 || index >= _pathList.Count;

        /// <summary><see cref="Unknown"/>, <see cref="NotLoaded"/> (downloading), <see cref="Loaded"/> or <see cref="Failed"/>.</summary>
        public int CheckLoadedFromIndex(int index) => CheckUnknownIndex(index) ? Unknown : _pathList[index].State;

        /// <summary>Forgets every path and sprite, destroys every texture and ends every wait.</summary>
        public void Clear()
        {
            var entries = _pathList.ToArray();
            _pathList.Clear();
            _spriteDict.Clear();
            while (_textureStack.TryPop(out var held)) held.Graphics.DestroyTexture(held.Texture);
            foreach (var entry in entries) entry.Release();
        }

        private sealed class LoadingStatus
        {
            private TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

            public LoadingStatus(string path) => Path = path;

            public string Path { get; }

            public int State { get; private set; } = NotLoaded;

            public Task Done => _done.Task;

            public void SetLoaded()
            {
                State = Loaded;
                _done.TrySetResult();
            }

            public void SetFailed()
            {
                State = Failed;
                _done.TrySetResult();
            }

            public void Retry()
            {
                State = NotLoaded;
                _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            public void Release() => _done.TrySetResult();
        }
    }
}
