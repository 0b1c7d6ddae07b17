namespace com.quorvane.engine.ui;

/// <summary>
/// The glyph coverage of a font, packed in shelves into one alpha image (rows from the bottom,
/// like textures). It grows by doubling when full; growing keeps every glyph's pixel place but
/// changes texture coordinates, which <see cref="sizeVersion"/> announces.
/// </summary>
internal sealed class FontAtlas
{
    const int MaxSize = 4096;

    struct Shelf
    {
        public int y, height, x;
    }

    readonly List<Shelf> _shelves = new();
    int _top;

    public int width { get; private set; }
    public int height { get; private set; }
    public byte[] alpha { get; private set; }
    /// <summary>Changes whenever pixels are added.</summary>
    public int contentVersion { get; private set; }
    /// <summary>Changes whenever the atlas grows (texture coordinates move).</summary>
    public int sizeVersion { get; private set; }

    public FontAtlas(int width = 512, int height = 512)
    {
        this.width = width;
        this.height = height;
        alpha = new byte[width * height];
    }

    /// <summary>Finds room for a w x h block; false when the atlas cannot grow further.</summary>
    public bool TryAllocate(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (TryPlace(w, h, out x, out y)) return true;
            if (!Grow()) return false;
        }
    }

    bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > width) return false;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.height < h || s.height > h + h / 3 + 2 || s.x + w > width) continue;
            if (best < 0 || s.height < _shelves[best].height) best = i;
        }
        if (best < 0)
        {
            if (_top + h > height) return false;
            _shelves.Add(new Shelf { y = _top, height = h, x = 0 });
            _top += h;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.x;
        y = shelf.y;
        shelf.x += w;
        _shelves[best] = shelf;
        return true;
    }

    bool Grow()
    {
        if (width >= MaxSize && height >= MaxSize) return false;
        // taller first: shelves keep their places and simply gain room above
        int newW = width, newH = height;
        if (height <= width) newH = Math.Min(MaxSize, height * 2);
        else newW = Math.Min(MaxSize, width * 2);
        var next = new byte[newW * newH];
        for (int row = 0; row < height; row++) Array.Copy(alpha, row * width, next, row * newW, width);
        alpha = next;
        width = newW;
        height = newH;
        sizeVersion++;
        contentVersion++;
        return true;
    }

    /// <summary>Copies a block given with its rows from the top (as rasterisers produce them) to (x, y) counted from the bottom.</summary>
    public void Blit(int x, int y, int w, int h, ReadOnlySpan<byte> topDownRows, int rowBytes)
    {
        for (int row = 0; row < h; row++)
        {
            var src = topDownRows.Slice(row * rowBytes, w);
            int dstRow = y + (h - 1 - row);
            src.CopyTo(alpha.AsSpan(dstRow * width + x, w));
        }
        contentVersion++;
    }
}
