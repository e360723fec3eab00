using Microsoft.Extensions.Caching.Memory;

namespace Mumo.Server;

/// <summary>
/// The pages of shared runs, each built once and kept: a run never changes, and building its page
/// reads and walks its whole file. The pages kept are bounded by their size in all.
/// </summary>
internal sealed class RunPages : IDisposable
{
    // Characters of pages kept in all; a page is a few tens of thousands.
    private const long KeptCharacters = 16 * 1024 * 1024;

    private readonly MemoryCache _pages = new(new MemoryCacheOptions { SizeLimit = KeptCharacters });

    /// <summary>The page of run <paramref name="id"/> of <paramref name="level"/>, built by <paramref name="build"/> when not kept; null (and nothing kept) for no such run.</summary>
    public async Task<string?> GetOrBuildAsync(string level, long id, Func<Task<string?>> build)
    {
        if (_pages.TryGetValue((level, id), out string? kept))
        {
            return kept;
        }
        var page = await build().ConfigureAwait(false);
        if (page is not null)
        {
            _pages.Set((level, id), page, new MemoryCacheEntryOptions { Size = page.Length });
        }
        return page;
    }

    public void Dispose() => _pages.Dispose();
}
