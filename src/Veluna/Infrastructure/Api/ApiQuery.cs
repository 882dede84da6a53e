using System.Text;
using Veluna.AppCore.Extensions;

namespace Veluna.Infrastructure.Api;

/// <summary>Query texts for request paths, and the percent-encoding of user text placed in a URL.</summary>
public static class ApiQuery
{
    public static Parameters Create() => Parameters.Create();

    /// <summary>Percent-encodes every UTF-8 byte outside the unreserved set of RFC 3986, with upper-case digits.</summary>
    public static string Escape(string text) => UrlEscaping.Escape(text);

    /// <summary>
    /// Encodes a text as exactly one path segment: besides <see cref="Escape"/>, a segment of dots alone is written
    /// encoded, so it cannot climb the path.
    /// </summary>
    public static string EscapePathSegment(string? text)
    {
        text ??= string.Empty;
        if (text.Length > 0 && text.AsSpan().IndexOfAnyExcept('.') < 0)
            return string.Concat(Enumerable.Repeat("%2E", text.Length));
        return Escape(text);
    }

    /// <summary>Pairs in the order added; the list comes from a pool and goes back on dispose.</summary>
    public struct Parameters : IDisposable
    {
        [ThreadStatic] private static Stack<List<Query>>? _pool;

        private List<Query>? _queries;

        private Parameters(List<Query> queries) => _queries = queries;

        public static Parameters Create()
        {
            var pool = _pool ??= new Stack<List<Query>>();
            return new Parameters(pool.Count > 0 ? pool.Pop() : new List<Query>(4));
        }

        public readonly int Count => _queries?.Count ?? 0;

        public readonly Parameters Add(string key, string? value)
        {
            if (_queries == null)
                throw new ObjectDisposedException(nameof(Parameters));
            if (!string.IsNullOrWhiteSpace(value))
                _queries.Add(new Query(key, value));
            return this;
        }

        public override readonly string ToString()
        {
            if (_queries == null || _queries.Count == 0)
                return string.Empty;
            var builder = StringBuilderCache.Acquire();
            AppendTo(builder);
            return StringBuilderCache.GetStringAndRelease(builder);
        }

        /// <summary>The path followed by the query text, in one string.</summary>
        public readonly string AppendTo(string path)
        {
            if (_queries == null || _queries.Count == 0)
                return path;
            var builder = StringBuilderCache.Acquire();
            builder.Append(path);
            AppendTo(builder);
            return StringBuilderCache.GetStringAndRelease(builder);
        }

        private readonly void AppendTo(StringBuilder builder)
        {
            for (int i = 0; i < _queries!.Count; i++)
            {
                builder.Append(i == 0 ? '?' : '&');
                _queries[i].Append(builder);
            }
        }

        public void Dispose()
        {
            if (_queries == null)
                return;
            _queries.Clear();
            (_pool ??= new Stack<List<Query>>()).Push(_queries);
            _queries = null;
        }

        public readonly struct Query
        {
            private readonly string _key;
            private readonly string _value;

            public Query(string key, string value)
            {
                _key = key;
                _value = value;
            }

            public string Key => _key;
            public string Value => _value;

            public void Append(StringBuilder builder)
            {
                UrlEscaping.AppendEscaped(builder, _key);
                builder.Append('=');
                UrlEscaping.AppendEscaped(builder, _value);
            }

            public override string ToString()
            {
                var builder = StringBuilderCache.Acquire();
                Append(builder);
                return StringBuilderCache.GetStringAndRelease(builder);
            }
        }
    }
}
