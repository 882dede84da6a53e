namespace Veluna.Infrastructure.Api;

/// <summary>Keeps a response body in memory; attached only to requests whose result carries a record.</summary>
public sealed class DownloadBuffer : IDisposable
{
    private byte[]? _data;

    public ReadOnlyMemory<byte> Data => _data;

    internal void SetData(byte[] data) => _data = data;

    public void Dispose() => _data = null;
}

/// <summary>Raw request-body bytes.</summary>
public sealed class UploadBody : IDisposable
{
    private byte[]? _data;

    public UploadBody(byte[] data) => _data = data;

    public ReadOnlyMemory<byte> Data => _data;

    internal byte[]? RawData => _data;

    public void Dispose() => _data = null;
}
