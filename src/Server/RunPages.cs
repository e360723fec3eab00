using Microsoft.Extensions.Caching.Memory;

namespace Mumo.Server;

/// <summary>
/// The pages of shared runs and their preview pictures, each built once and kept: a run never
/// changes, and building either reads and walks its whole file. What is kept is bounded by its
/// size in all.
/// </summary>
internal sealed class RunPages : IDisposable
{
    // Bytes kept in all; a page is a few tens of thousands, a picture about as much.
    private const long KeptBytes = 32 * 1024 * 1024;

    private readonly MemoryCache _kept = new(new MemoryCacheOptions { SizeLimit = KeptBytes });

    /// <summary>The page of run <paramref name="id"/> of <paramref name="level"/>, built by <paramref name="build"/> when not kept; null (and nothing kept) for no such run.</summary>
    public Task<string?> GetOrBuildAsync(string level, long id, Func<Task<string?>> build) =>
        GetOrBuildAsync(("page", level, id), build, page => page.Length * 2L);

    /// <summary>The preview picture of run <paramref name="id"/> of <paramref name="level"/>, drawn by <paramref name="draw"/> when not kept.</summary>
    public Task<byte[]?> GetOrDrawPictureAsync(string level, long id, Func<Task<byte[]?>> draw) =>
        GetOrBuildAsync(("picture", level, id), draw, picture => picture.Length);

    private async Task<T?> GetOrBuildAsync<T>((string Kind, string Level, long Id) key, Func<Task<T?>> build, Func<T, long> size)
        where T : class
    {
        if (_kept.TryGetValue(key, out T? kept))
        {
            return kept;
        }
        var built = await build().ConfigureAwait(false);
        if (built is not null)
        {
            _kept.Set(key, built, new MemoryCacheEntryOptions { Size = size(built) });
        }
        return built;
    }

    public void Dispose() => _kept.Dispose();
}
