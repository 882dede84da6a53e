/*
 * Loads assets by address and shares each load between handles through reference-counted records.
 * LoadAsset finds or creates a record under the gate, and a background task first brings the
 * needed bundles into the cache, then decodes the entry and its dependencies recursively. Object
 * templates take one more step on the engine's loop, where they are registered and given a
 * prototype. Each handle views the shared task through its own type check, and releasing the last
 * one removes the record and unloads the asset.
 */
using Veluna.Platform.Core;

namespace Veluna.Platform.Content;

public sealed partial class ContentSystem
{
    /// <summary>
    /// The requested asset has depth 0, so a chain may go 16 levels below it; depth 17 fails.
    /// </summary>
    private const int MaxDependencyDepth = 16;

    /// <summary>One load of one address, shared by every handle of that address.</summary>
    private sealed class AssetRecord(string address, Task<object> load)
    {
        public string Address { get; } = address;
        public Task<object> Load { get; } = load;
        /// <summary>
        /// Counts the handles not yet released; read and changed only under the gate.
        /// </summary>
        public int References;

        public void DisposeAsset()
        {
            // A load still running when its last handle goes is not interrupted here; the
            // continuation unloads its result if it succeeds. A failed load has nothing to unload.
            if (Load.IsCompletedSuccessfully) Unload(Load.Result);
            else Load.ContinueWith(t => Unload(t.Result), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }

        private static void Unload(object asset)
        {
            // The document is reached through a component of the prototype, so it is disposed
            // before the object is destroyed.
            if (asset is SceneObject prototype && prototype.GetComponent<TemplateDocumentHolder>() is { } holder) holder.Document.Dispose();
            if (asset is EngineObject obj) EngineObject.DestroyImmediate(obj);
            else (asset as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Loads the asset at an address, downloading its bundles when the cache lacks them. Handles of one address
    /// share one load; the asset is unloaded when the last handle is released. A failed load is not kept: the next
    /// call starts a new one.
    /// </summary>
    public ContentOperation<T> LoadAsset<T>(string address)
    {
        // Templates the engine itself knows are tried first and need no bundle.
        if (IsCodeAsset(address, out var template)) return LoadCodeAsset<T>(address, template!);
        if (!TryResolve(address, out _, out _))
            return ContentOperation<T>.FromError(new ContentError(ContentErrorKind.UnknownKey, $"no catalog knows '{address}'"));
        AssetRecord record;
        lock (_gate)
        {
            // A failed record is replaced, but handles already given out keep the old one and
            // release that.
            if (!_assets.TryGetValue(address, out record!) || record.Load.IsFaulted || record.Load.IsCanceled)
            {
                Interlocked.Increment(ref _loadsStarted);
                var isDocument = _engine is not null && TryResolve(address, out _, out var entry) && entry.Type == ContentAssetTypes.Object;
                record = new AssetRecord(address, isDocument
                    ? Task.Run(() => LoadTemplateDocumentAsync(address, Life), Life)
                    : Task.Run(() => LoadObjectAsync(address, Life), Life));
                _assets[address] = record;
            }
            // Taken under the same lock as the lookup, so the record cannot be released to zero
            // between being found and being counted.
            record.References++;
        }
        // The type check is per handle: asking for the wrong T fails this handle alone and leaves
        // the shared load intact. GetResult rethrows the original exception rather than an
        // AggregateException, which lets the handle's Error recognise a ContentException.
        var typed = record.Load.ContinueWith(t => As<T>(address, t.GetAwaiter().GetResult()), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new ContentOperation<T>(typed, () => ReleaseReference(record));
    }

    /// <summary>Loads every asset of type <typeparamref name="T"/> that carries the label; one handle holds them all.</summary>
    public ContentOperation<IReadOnlyList<T>> LoadAssets<T>(string label)
    {
        var locations = ResolveLabel(label, null);
        // Everything with the label is loaded as object and filtered by T afterwards, so assets of
        // other types are also held until release.
        var handles = locations.Select(l => LoadAsset<object>(l.PrimaryKey)).ToArray();
        var all = Task.WhenAll(handles.Select(h => h.Task)).ContinueWith<IReadOnlyList<T>>(t =>
        {
            // Rethrows if any load failed, so one failure fails the whole list; the handles that
            // succeeded still hold their assets until this one is released.
            t.GetAwaiter().GetResult();
            return handles.Select(h => h.Result).OfType<T>().ToArray();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new ContentOperation<IReadOnlyList<T>>(all, () =>
        {
            foreach (var h in handles) h.Release();
        });
    }

    private void ReleaseReference(AssetRecord record)
    {
        lock (_gate)
        {
            if (--record.References > 0) return;
            // The identity check protects a newer record: if a failed load was replaced by a
            // retry, releasing the old handle must not remove the retry's record.
            if (_assets.TryGetValue(record.Address, out var current) && current == record) _assets.Remove(record.Address);
        }
        // Done outside the lock, so unloading does not hold up other loads and releases.
        record.DisposeAsset();
    }

    /// <summary>
    /// Decodes an object template document off the main thread, then on the main thread registers it as the
    /// engine's template of that address and builds its prototype.
    /// </summary>
    private async Task<object> LoadTemplateDocumentAsync(string address, CancellationToken ct)
    {
        var document = (ObjectDocumentAsset)await LoadObjectAsync(address, ct).ConfigureAwait(false);
        var engine = _engine!;
        // Continuations run asynchronously so that completing the source does not run the waiting
        // code inline on the loop's thread.
        var done = new TaskCompletionSource<object>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The load completes only after the loop has run this callback, so blocking the loop's
        // thread on the handle would stall it.
        engine.Loop.Context.Post(_ =>
        {
            try
            {
                // Registration must come first, because the next line loads the template back by
                // this address.
                engine.Templates.Register(address, () => document.Build(engine));
                var prototype = BuildPrototype(engine.Templates.Load(address)!);
                // Ties the document's lifetime to the prototype; unloading finds it through this
                // component.
                prototype.AddComponent<TemplateDocumentHolder>().Document = document;
                done.SetResult(prototype);
            }
            catch (Exception e)
            {
                // No prototype is handed out after a failure, so the document is freed here.
                document.Dispose();
                done.SetException(new ContentException(new ContentError(ContentErrorKind.Decode, $"template '{address}' failed to build: {e.Message}")));
            }
        }, null);
        // Lets cancellation end the wait even if the callback has not run.
        using (ct.Register(() => done.TrySetCanceled(ct))) return await done.Task.ConfigureAwait(false);
    }

    private async Task<object> LoadObjectAsync(string address, CancellationToken ct)
    {
        // Decode reads only from the cache and downloads nothing, so the bundles must be in place
        // before it starts.
        foreach (var (locator, bundle) in BundlesOf([address]))
            await EnsureBundleAsync(locator, bundle, _ => { }, ct).ConfigureAwait(false);
        ct.ThrowIfCancellationRequested();
        return Decode(address, 0, new Dictionary<string, object>(StringComparer.Ordinal));
    }

    /// <summary>Decodes an address; dependencies met twice within one load (a texture of two materials) are decoded once.</summary>
    private object Decode(string address, int depth, Dictionary<string, object> decoded)
    {
        // An address is stored only once its decoder has returned, so a cycle such as A to B to A
        // is never found here and ends at the depth limit instead.
        if (depth > 0 && decoded.TryGetValue(address, out var known)) return known;
        if (depth > MaxDependencyDepth) throw Fail(ContentErrorKind.Corrupt, $"dependencies of '{address}' nest too deep");
        if (!TryResolve(address, out var locator, out var entry)) throw Fail(ContentErrorKind.UnknownKey, $"no catalog knows '{address}'");
        var decoder = Decoders.Find(entry.Type) ?? throw Fail(ContentErrorKind.Decode, $"no decoder for type '{entry.Type}'");
        // Stays empty when the entry has no bundle its catalog knows; the decoder then works from
        // the entry alone.
        var bytes = Array.Empty<byte>();
        if (locator.Bundle(entry.Bundle) is { } bundle)
        {
            if (!Cache.Contains(bundle)) throw Fail(ContentErrorKind.NotFound, $"bundle '{bundle.Name}' is not in the cache");
            bytes = ContentBundleReader.ReadFile(Cache.BundlePath(bundle), entry.File ?? entry.Address);
        }
        try
        {
            // Dependencies are decoded when the decoder asks for them, one level deeper and with
            // the same dictionary.
            var result = decoder(new ContentDecodeContext(entry, bytes, dep => Decode(dep, depth + 1, decoded)));
            decoded[address] = result;
            return result;
        }
        catch (ContentException)
        {
            // A dependency's failure passes up unchanged, keeping its own kind and address instead
            // of being wrapped at each level.
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw Fail(ContentErrorKind.Decode, $"'{address}': {e.Message}");
        }
    }
}
