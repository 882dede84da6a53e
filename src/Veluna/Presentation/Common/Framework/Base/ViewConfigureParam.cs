namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>Named values an opener hands to the screen's and presenter's <c>Configure</c> before the view initialises.</summary>
public interface IViewConfigureParam : IDisposable
{
    T? Get<T>(string key) where T : struct;

    void Put<T>(string key, T value) where T : struct;
}

public sealed class ViewConfigureParam<TScreen, TView, TStore> : IViewConfigureParam
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>
{
    private Dictionary<string, object>? _parameters = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object>? Parameters => _parameters;

    /// <summary>The value under the key, or the type's default when the key is absent.</summary>
    public T? Get<T>(string key) where T : struct =>
        _parameters is not null && _parameters.TryGetValue(key, out var value) ? (T)value : default(T);

    /// <summary>A key given twice is an error.</summary>
    public void Put<T>(string key, T value) where T : struct =>
        (_parameters ?? throw new ObjectDisposedException(nameof(ViewConfigureParam<TScreen, TView, TStore>))).Add(key, value);

    public void Dispose()
    {
        _parameters?.Clear();
        _parameters = null;
    }
}
