using System.Numerics;
using Raylib_cs;

namespace Pourway.Desktop;

/// <summary>
/// One buffer holding the triangles of every piece the atlas knows, handed out in regions: pieces that
/// come and go (a blast makes many) take no memory of their own. When it is full it is emptied as a whole
/// (with the atlas, whose pictures it describes) and every piece is stored anew.
/// </summary>
internal sealed class VertexStore(int capacity)
{
    // outside the managed heap, as the draw lists' vertices are (see NativeBuffer)
    private readonly Pourway.Platform.Drawing.NativeBuffer<PackedVertex> _data = new(Math.Max(16, capacity));
    private int _used;

    /// <summary>Changes each time the store is emptied; a region of an earlier epoch is gone.</summary>
    public int Epoch { get; private set; }

    public int Capacity => _data.Length;

    public bool TryTake(int count, out int offset)
    {
        offset = _used;
        if (count > _data.Length - _used) return false;
        _used += count;
        return true;
    }

    public Span<PackedVertex> Region(int offset, int count) => _data.Slice(offset, count);

    /// <summary>
    /// Makes room for at least <paramref name="count"/> vertices in all, keeping every region (a power of
    /// two, so a board that grows a little does not grow it each time).
    /// </summary>
    public void Reserve(int count)
    {
        if (count <= _data.Length) return;
        _data.Resize((int)Math.Min(int.MaxValue / 2 + 1, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count)));
    }

    /// <summary>Empties the store; with <paramref name="grow"/> it doubles first (one frame's pieces did not fit).</summary>
    public void Clear(bool grow)
    {
        if (grow) _data.Resize(_data.Length * 2);
        _used = 0;
        Epoch++;
    }
}

/// <summary>
/// One piece of art as the atlas knows it: its triangles in the last drawn frame and those its picture was
/// drawn from, each relative to the corner of its pixel box, and where the picture sits.
/// </summary>
internal sealed class AtlasEntry(VertexStore store)
{
    /// <summary>How far, in pixels, a moved piece's corners may stray from a plain shift of its picture's.</summary>
    public const float MoveTolerance = 0.125f;

    private int _latestAt, _latestRoom, _latestCount = -1, _latestEpoch = -1;
    private int _pictureAt, _pictureRoom, _pictureCount = -1, _pictureEpoch = -1;

    /// <summary>Where the picture is drawn this frame: the corner of its box in window pixels.</summary>
    public int X, Y;
    /// <summary>The size of the picture's box (whole pixels).</summary>
    public int Width, Height;
    /// <summary>Where the picture sits in the atlas (whole pixels, y down), valid while <see cref="Filling"/> is the atlas's.</summary>
    public int SlotX, SlotY;
    /// <summary>The size of the slot: the box the picture was first drawn in there, which later pictures of the piece may reuse.</summary>
    public int SlotWidth, SlotHeight;
    /// <summary>The filling of the atlas (counted from its start, and from each start over) the picture belongs to.</summary>
    public int Filling = -1;
    /// <summary>
    /// Changes each time a picture is drawn into the slot, so a picture drawn again where an earlier one was
    /// is not taken for the same (what the frame shows there has to be drawn again too).
    /// </summary>
    public int Generation = -1;
    /// <summary>The picture was drawn from exactly the triangles of the last drawn frame.</summary>
    public bool PictureCurrent;
    /// <summary>This frame: where the copy moved to its slot starts in the vertex buffer, when it has to be drawn in.</summary>
    public int CopyFirst, CopyCount;
    /// <summary>This frame: where the two triangles emptying a slot taken again start in the vertex buffer (−1: a new slot).</summary>
    public int ClearFirst = -1;
    /// <summary>The last frame the piece was planned in (pieces unseen for long are forgotten).</summary>
    public long LastSeen;

    private ReadOnlySpan<PackedVertex> Latest =>
        _latestEpoch == store.Epoch && _latestCount >= 0 ? store.Region(_latestAt, _latestCount) : default;

    private int LatestCount => _latestEpoch == store.Epoch ? _latestCount : -1;

    public ReadOnlySpan<PackedVertex> Picture =>
        _pictureEpoch == store.Epoch && _pictureCount >= 0 ? store.Region(_pictureAt, _pictureCount) : default;

    private int PictureCount => _pictureEpoch == store.Epoch ? _pictureCount : -1;

    /// <summary>Forgets everything (the entry is handed to another piece).</summary>
    public void Forget()
    {
        _latestEpoch = _pictureEpoch = -1;
        _latestCount = _pictureCount = -1;
        _latestRoom = _pictureRoom = 0;
        Filling = Generation = -1;
        PictureCurrent = false;
    }

    /// <summary>True when the piece's triangles, relative to the box corner (x, y), are bit for bit those of the last drawn frame.</summary>
    public bool SameAsLatest(ReadOnlySpan<PackedVertex> vertices, int x, int y)
    {
        if (vertices.Length != LatestCount) return false;
        var latest = Latest;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            ref readonly var r = ref latest[i];
            if (v.Rgba != r.Rgba || BitConverter.SingleToUInt32Bits(v.X - x) != BitConverter.SingleToUInt32Bits(r.X)
                || BitConverter.SingleToUInt32Bits(v.Y - y) != BitConverter.SingleToUInt32Bits(r.Y))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The last drawn frame's triangles are bit for bit those the picture was drawn from (a piece back where it
    /// was after the board swayed, or after falling by whole pixels): the picture in its slot is exact again.
    /// </summary>
    public bool LatestIsPicture()
    {
        var count = LatestCount;
        if (count < 0 || count != PictureCount) return false;
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(Latest)
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Picture));
    }

    /// <summary>The piece moved as a whole since the last drawn frame (falling, or swaying with the camera).</summary>
    public bool MovedSinceLatest(ReadOnlySpan<PackedVertex> vertices, int x, int y) =>
        ShiftOf(vertices, x, y, Latest, LatestCount, out _, out _);

    /// <summary>
    /// The piece is its picture moved as a whole (a fraction of a degree of sway included): same colours,
    /// every corner within <see cref="MoveTolerance"/> of one shift. Sets where to draw the picture.
    /// </summary>
    public bool PlacePictureMoved(ReadOnlySpan<PackedVertex> vertices, int x, int y)
    {
        if (!ShiftOf(vertices, x, y, Picture, PictureCount, out var ex, out var ey)) return false;
        X = x + (int)MathF.Round(ex);
        Y = y + (int)MathF.Round(ey);
        return true;
    }

    private static bool ShiftOf(ReadOnlySpan<PackedVertex> vertices, int x, int y, ReadOnlySpan<PackedVertex> stored, int count, out float ex, out float ey)
    {
        ex = ey = 0;
        if (vertices.Length != count || count == 0) return false;
        ex = vertices[0].X - x - stored[0].X;
        ey = vertices[0].Y - y - stored[0].Y;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            ref readonly var r = ref stored[i];
            if (v.Rgba != r.Rgba || MathF.Abs(v.X - x - r.X - ex) > MoveTolerance || MathF.Abs(v.Y - y - r.Y - ey) > MoveTolerance)
                return false;
        }
        return true;
    }

    /// <summary>The picture, drawn from the last drawn frame's triangles, is exact again, with its box corner at (x, y).</summary>
    public void PictureIsLatest(int x, int y)
    {
        X = x;
        Y = y;
        PictureCurrent = true;
    }

    /// <summary>Keeps this frame's triangles; false when the store is full (empty it and plan the frame again).</summary>
    public bool StoreLatest(ReadOnlySpan<PackedVertex> vertices, int x, int y)
    {
        if (!Room(vertices.Length, ref _latestAt, ref _latestRoom, ref _latestEpoch)) return false;
        var into = store.Region(_latestAt, vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            into[i] = new PackedVertex { X = v.X - x, Y = v.Y - y, Rgba = v.Rgba };
        }
        _latestCount = vertices.Length;
        PictureCurrent = false;
        return true;
    }

    /// <summary>The last drawn frame's triangles become the picture's, drawn into a new slot with box (x, y, w, h); false when the store is full.</summary>
    public bool TakeLatestAsPicture(int x, int y, int width, int height)
    {
        var count = LatestCount;
        if (count < 0) return false;
        if (!Room(count, ref _pictureAt, ref _pictureRoom, ref _pictureEpoch)) return false;
        store.Region(_latestAt, count).CopyTo(store.Region(_pictureAt, count));
        _pictureCount = count;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PictureCurrent = true;
        return true;
    }

    // A region of the store with room for count vertices: the one held, or a new one twice as large.
    private bool Room(int count, ref int at, ref int room, ref int epoch)
    {
        if (epoch == store.Epoch && count <= room) return true;
        var want = epoch == store.Epoch ? Math.Max(count, room * 2) : Math.Max(count, 8);
        if (!store.TryTake(want, out var offset)) return false;
        at = offset;
        room = want;
        epoch = store.Epoch;
        return true;
    }
}

/// <summary>
/// Keeps pieces of art that look the same from one drawn frame to the next (a pipe at rest, a valve, a goal
/// icon) as pictures in one texture at the window's scale, so the software renderer fills one textured
/// rectangle per piece instead of every layer of its triangles. A piece is drawn in exactly where its
/// triangles would fall, shifted by whole pixels, so a screen at rest looks exactly the same. A piece that
/// moves as a whole (a falling pipe, the board swaying in a blast) keeps its picture, placed to the
/// nearest pixel, until it holds still again and is drawn in anew. The texture is cleared and
/// refilled when it runs out of room, and made anew when the window's size class changes.
/// </summary>
internal sealed class PieceAtlas
{
    /// <summary>Pieces with fewer triangles are cheaper drawn as they are.</summary>
    public const int MinTriangles = 12;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    // Entries are made ahead and handed out as pieces appear; a piece not drawn for a while (destroyed,
    // or a spare put away) gives its entry back, so nothing is made while a blast brings pieces in.
    private const int EntriesMade = 2048;
    private const long ForgetAfterFrames = 120;
    private readonly Dictionary<object, AtlasEntry> _entries = new(EntriesMade, ReferenceEqualityComparer.Instance);
    private readonly Stack<AtlasEntry> _freeEntries = new(EntriesMade);
    private readonly VertexStore _store = new(1 << 17);
    private const long StoreRefillFrames = 600;
    // the store's room for each vertex of the frame (see PlanFrame)
    private const int StoreRoomPerVertex = 3;
    private bool _storeTooSmall, _storeFilled;
    private bool _needsClear;
    private long _lastStoreFull = -StoreRefillFrames;
    private long _frame;
    private readonly List<AtlasEntry> _toDraw = new();
    private AtlasEntry?[] _plan = new AtlasEntry?[256];
    private RenderTexture2D _target;
    private int _side;
    private int _filling, _pictures;
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>Per piece of the planned frame: the entry to draw as a picture, or null to draw its triangles.</summary>
    public ReadOnlySpan<AtlasEntry?> Plan => _plan;

    public Texture2D Texture => _target.Texture;

    public int Side => _side;

    /// <summary>
    /// Decides, piece by piece, which are drawn from the atlas, and appends copies of the pieces that have to
    /// be drawn into it to the packed vertices. Returns the packed vertex count including those copies.
    /// </summary>
    public PieceAtlas()
    {
        for (var i = 0; i < EntriesMade; i++) _freeEntries.Push(new AtlasEntry(_store));
    }

    public int PlanFrame(Pourway.Platform.Drawing.DrawList list, VertexBatch batch, int windowWidth, int windowHeight)
    {
        _frame++;
        EnsureTexture(windowWidth, windowHeight);
        if (_storeTooSmall)
        {
            _storeTooSmall = false;
            _store.Clear(grow: true);
            Reset();
        }
        // room for each piece's triangles twice (this frame's and its picture's) and the regions' slack,
        // made before the store fills: a store that fills is emptied with the atlas, and every piece is then
        // drawn into it again as triangles, a frame the software renderer needs megabytes of memory for
        _store.Reserve(StoreRoomPerVertex * list.VertexCount);
        if (_entries.Count > EntriesMade / 2 && (_frame & 63) == 0) ForgetUnseen();
        var pieces = list.Pieces;
        if (_plan.Length < pieces.Count) _plan = new AtlasEntry?[Math.Max(pieces.Count, _plan.Length * 2)];
        var end = list.VertexCount;
        if (_side == 0)
        {
            Array.Clear(_plan);
            return end;
        }
        for (var attempt = 0; ; attempt++)
        {
            var planned = TryPlan(list, batch, ref end, allowReset: attempt == 0);
            if (planned) return end;
            // out of room: start the atlas over and plan the frame again; a store that fills up again soon
            // after it was emptied is too small for what the screen shows, and doubles
            if (_storeFilled)
            {
                _storeFilled = false;
                _store.Clear(grow: _frame - _lastStoreFull < StoreRefillFrames);
                _lastStoreFull = _frame;
            }
            Reset();
            end = list.VertexCount;
        }
    }

    private bool TryPlan(Pourway.Platform.Drawing.DrawList list, VertexBatch batch, ref int end, bool allowReset)
    {
        _toDraw.Clear();
        var pieces = list.Pieces;
        var maxSide = _side / 4;
        for (var i = 0; i < pieces.Count; i++)
        {
            _plan[i] = null;
            var piece = pieces[i];
            if (piece.Count < MinTriangles * 3) continue;
            var vertices = batch.Packed.Slice(piece.First, piece.Count);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var k = 0; k < vertices.Length; k++)
            {
                ref readonly var v = ref vertices[k];
                minX = MathF.Min(minX, v.X);
                maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y);
                maxY = MathF.Max(maxY, v.Y);
            }
            if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minY) || !float.IsFinite(maxY)) continue;
            if (maxX - minX > maxSide || maxY - minY > maxSide) continue;
            // a pixel of room on every side, so nothing of the piece is cut at its box
            var x = (int)MathF.Floor(minX) - 1;
            var y = (int)MathF.Floor(minY) - 1;
            var w = (int)MathF.Ceiling(maxX) + 1 - x;
            var h = (int)MathF.Ceiling(maxY) + 1 - y;

            if (!_entries.TryGetValue(piece.Owner, out var entry))
            {
                entry = _freeEntries.TryPop(out var free) ? free : new AtlasEntry(_store);
                entry.Forget();
                _entries.Add(piece.Owner, entry);
            }
            entry.LastSeen = _frame;
            var same = entry.SameAsLatest(vertices, x, y);
            var moved = !same && entry.MovedSinceLatest(vertices, x, y);
            if (!same && !entry.StoreLatest(vertices, x, y))
            {
                // the store is full: empty it with the atlas and plan again, or (already planning again)
                // draw the piece as it is and make the store larger next frame
                if (allowReset) { _storeFilled = true; return false; }
                _storeTooSmall = true;
                continue;
            }
            var hasPicture = entry.Filling == _filling;
            if (hasPicture && entry.PictureCurrent)
            {
                // at rest: the picture is exactly this frame's piece
                entry.X = x;
                entry.Y = y;
            }
            else if (hasPicture && !same && entry.PlacePictureMoved(vertices, x, y))
            {
                // moving as a whole: the picture placed to the nearest pixel
            }
            else if (hasPicture && same && entry.LatestIsPicture())
            {
                // holding still again exactly as its picture was drawn (the board settled after a sway)
                entry.PictureIsLatest(x, y);
            }
            else if (same || moved)
            {
                // holding still or moving as a whole: draw this frame's piece in as its picture, into the slot
                // it has when the picture fits there (so a board that sways and settles, or pipes that fall,
                // do not fill the atlas with slots nothing shows), or else into a new one
                var again = hasPicture && w <= entry.SlotWidth && h <= entry.SlotHeight;
                if (!again)
                {
                    if (!Allocate(w, h, out entry.SlotX, out entry.SlotY))
                    {
                        if (allowReset) return false;
                        continue;
                    }
                    (entry.SlotWidth, entry.SlotHeight) = (w, h);
                }
                if (!entry.TakeLatestAsPicture(x, y, w, h))
                {
                    if (allowReset) { _storeFilled = true; return false; }
                    _storeTooSmall = true;
                    continue;
                }
                entry.Filling = _filling;
                entry.Generation = ++_pictures;
                var picture = entry.Picture;
                batch.Reserve(end + picture.Length + 6);
                entry.ClearFirst = -1;
                if (again)
                {
                    // the slot is emptied of the earlier picture first, as the whole atlas is when it starts over
                    entry.ClearFirst = end;
                    SlotQuad(batch.Packed.Slice(end, 6), entry.SlotX, entry.SlotY, entry.SlotWidth, entry.SlotHeight);
                    end += 6;
                }
                entry.CopyFirst = end;
                entry.CopyCount = picture.Length;
                var copy = batch.Packed.Slice(end, picture.Length);
                float dx = entry.SlotX, dy = entry.SlotY;
                for (var k = 0; k < picture.Length; k++)
                {
                    var v = picture[k];
                    copy[k] = new PackedVertex { X = v.X + dx, Y = v.Y + dy, Rgba = v.Rgba };
                }
                end += picture.Length;
                _toDraw.Add(entry);
            }
            else
            {
                // new, or changing shape or colour: drawn as triangles
                continue;
            }
            _plan[i] = entry;
        }
        return true;
    }

    /// <summary>Draws the pieces new to the atlas into it; call after the vertices are uploaded, outside any scissor.</summary>
    public void DrawNewPieces(VertexBatch batch)
    {
        if (!_needsClear && _toDraw.Count == 0) return;
        Raylib.BeginTextureMode(_target);
        if (_needsClear) Raylib.ClearBackground(new Color(0, 0, 0, 0));
        _needsClear = false;
        Rlgl.DisableBackfaceCulling();
        // slots taken again are emptied first: transparent black written over them, blending off
        var emptied = false;
        foreach (var entry in _toDraw)
        {
            if (entry.ClearFirst < 0) continue;
            if (!emptied) Rlgl.DisableColorBlend();
            emptied = true;
            batch.Draw(entry.ClearFirst, 6);
        }
        // premultiplied alpha, so that the picture laid over the screen later blends like its layers would
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableColorBlend();
        foreach (var entry in _toDraw) batch.Draw(entry.CopyFirst, entry.CopyCount);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        _toDraw.Clear();
    }

    /// <summary>Two triangles covering the slot (x, y, w, h) exactly, in transparent black.</summary>
    private static void SlotQuad(Span<PackedVertex> into, int x, int y, int width, int height)
    {
        float x0 = x, y0 = y, x1 = x + width, y1 = y + height;
        into[0] = new PackedVertex { X = x0, Y = y0 };
        into[1] = new PackedVertex { X = x1, Y = y0 };
        into[2] = new PackedVertex { X = x1, Y = y1 };
        into[3] = new PackedVertex { X = x0, Y = y0 };
        into[4] = new PackedVertex { X = x1, Y = y1 };
        into[5] = new PackedVertex { X = x0, Y = y1 };
    }

    /// <summary>Queues a planned piece's picture into Rlgl's batch (premultiplied blending must be on).</summary>
    public void DrawPiece(AtlasEntry entry) => DrawPicture(entry.SlotX, entry.SlotY, entry.X, entry.Y, entry.Width, entry.Height);

    /// <summary>Queues the picture in slot (slotX, slotY) of size (w, h) at window pixel (x, y).</summary>
    public void DrawPicture(int slotX, int slotY, int x, int y, int width, int height)
    {
        var source = new Rectangle(slotX, _side - slotY - height, width, -height);
        var dest = new Rectangle(x, y, width, height);
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Color.White);
    }

    public void Unload()
    {
        if (_side == 0) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Texture.Id);
        _side = 0;
    }

    /// <summary>A square power of two at least the window's longer side (so a screenful of pieces fits), from 512 to 4096.</summary>
    private unsafe void EnsureTexture(int windowWidth, int windowHeight)
    {
        var want = 512;
        while (want < Math.Max(windowWidth, windowHeight) && want < 4096) want *= 2;
        if (want == _side) return;
        Unload();
        // colour only: the atlas needs no depth buffer
        var texture = Rlgl.LoadTexture(null, want, want, PixelFormat.UncompressedR8G8B8A8, 1);
        var framebuffer = Rlgl.LoadFramebuffer();
        if (texture == 0 || framebuffer == 0) return;
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            return;
        }
        _target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = want, Height = want, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        _side = want;
        Reset();
    }

    // Pieces not drawn for a while give their entries back (removing while walking a dictionary is allowed).
    private void ForgetUnseen()
    {
        foreach (var (owner, entry) in _entries)
        {
            if (_frame - entry.LastSeen <= ForgetAfterFrames) continue;
            _entries.Remove(owner);
            _freeEntries.Push(entry);
        }
    }

    private void Reset()
    {
        _store.Clear(grow: false);
        _filling++;
        _shelfX = _shelfY = _shelfHeight = 0;
        _needsClear = true;
    }

    /// <summary>Shelf packing: left to right in rows as tall as their tallest piece.</summary>
    private bool Allocate(int w, int h, out int x, out int y)
    {
        if (_shelfX + w > _side)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > _side || w > _side)
        {
            x = y = 0;
            return false;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }
}
