namespace MathRace.Engine.Rendering;

/// <summary>Where <see cref="AtlasPlanner"/> put a texture.</summary>
/// <param name="Standalone">True when the texture gets a GPU texture of its own (too big, wrapping, or pages full).</param>
public readonly record struct AtlasPlacement(bool Standalone, int Page, int X, int Y);

/// <summary>
/// Decides which textures share GPU atlas pages: textures up to <see cref="MaxPackedSize"/> on each side that do
/// not wrap are packed (with a one-pixel gutter) into square pages, one family of pages per filter mode, so
/// consecutive draws of UI pictures and text keep the same texture bound. Everything else stands alone.
/// </summary>
public sealed class AtlasPlanner
{
    public const int DefaultPageSize = 2048;
    private readonly List<(ShelfPacker Packer, int Filter)> _pages = new();

    public AtlasPlanner(int pageSize = DefaultPageSize, int maxPages = 16)
    {
        PageSize = pageSize;
        MaxPages = maxPages;
        MaxPackedSize = pageSize / 2;
    }

    public int PageSize { get; }
    public int MaxPages { get; }
    public int MaxPackedSize { get; }
    public int PageCount => _pages.Count;

    /// <summary>The filter family (0 bilinear, 1 point) of page <paramref name="page"/>.</summary>
    public int FilterOfPage(int page) => _pages[page].Filter;

    public AtlasPlacement Place(int width, int height, int filter, bool repeat)
    {
        if (repeat || width > MaxPackedSize || height > MaxPackedSize || width <= 0 || height <= 0)
            return new AtlasPlacement(true, -1, 0, 0);
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].Filter != filter) continue;
            if (_pages[i].Packer.TryPack(width, height, out var x, out var y)) return new AtlasPlacement(false, i, x, y);
        }
        if (_pages.Count >= MaxPages) return new AtlasPlacement(true, -1, 0, 0);
        var packer = new ShelfPacker(PageSize, PageSize, 1);
        _pages.Add((packer, filter));
        packer.TryPack(width, height, out var nx, out var ny);
        return new AtlasPlacement(false, _pages.Count - 1, nx, ny);
    }
}
