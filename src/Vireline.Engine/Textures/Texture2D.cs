using System.Buffers;
using System.Runtime.InteropServices;

namespace Vireline.Engine.Textures;

/// <summary>
/// A 2D texture with a CPU copy of its pixels (rows bottom-up: row 0 is the bottom row, pixel index
/// x + y · width) while it is readable. Changes to the pixels reach the graphics device only through
/// <see cref="Apply()"/> or <see cref="ApplyRect"/>. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? data;
    private int uploadedWidth, uploadedHeight;

    /// <summary>An RGBA32 texture of the given size, all pixels transparent black.</summary>
    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false, false) { }

    /// <summary>A texture of the given size and format, all bytes zero.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
        : this(width, height, format, mipChain, false) { }

    /// <summary>A texture of the given size and format, all bytes zero. Mipmaps are not kept (the
    /// game draws its textures near 1:1 or with bilinear filtering); <paramref name="linear"/> is
    /// recorded for the device.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain, bool linear)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        this.format = format;
        this.linear = linear;
        data = new byte[checked(width * height * format.BytesPerPixel())];
        isReadable = true;
    }

    /// <summary>The byte layout of the CPU pixels and of <see cref="GetRawTextureData()"/>.</summary>
    public TextureFormat format { get; private set; }

    /// <summary>True while the texture keeps a CPU copy of its pixels that code can read and write.</summary>
    public bool isReadable { get; private set; }

    /// <summary>True when the pixels are linear rather than sRGB-encoded colours.</summary>
    public bool linear { get; }

    /// <summary>Always 1: mipmaps are not generated.</summary>
    public int mipmapCount => 1;

    /// <summary>Number of whole or partial uploads so far (the backends and tests use it to see work done).</summary>
    public int UploadCount { get; private set; }

    private static Texture2D? white, black;

    /// <summary>A shared 4x4 opaque white texture (never destroy it).</summary>
    public static Texture2D whiteTexture => white is { IsDestroyed: false } ? white : white = Solid("White", new Color32(255, 255, 255, 255));

    /// <summary>A shared 4x4 opaque black texture (never destroy it).</summary>
    public static Texture2D blackTexture => black is { IsDestroyed: false } ? black : black = Solid("Black", new Color32(0, 0, 0, 255));

    /// <summary>Drops the shared textures (the graphics device is changing).</summary>
    internal static void ForgetSharedTextures()
    {
        white = null;
        black = null;
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { name = name };
        var px = new Color32[16];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // ---- pixels -------------------------------------------------------------------------------

    /// <summary>The colour of pixel (x, y), coordinates clamped to the texture.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>The 8-bit colour of pixel (x, y), coordinates clamped to the texture.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        var d = Pixels();
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return TextureFormatInfo.Read(format, d, (x + y * width) * format.BytesPerPixel());
    }

    /// <summary>The bilinearly filtered colour at (u, v) in 0..1 (v = 0 at the bottom), by the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var c = PixelSampler.Sample(Pixels(), format, width, height, u, v, FilterMode.Bilinear, wrapMode);
        return new Color(c.X / 255f, c.Y / 255f, c.Z / 255f, c.W / 255f);
    }

    /// <summary>Sets pixel (x, y); ignored outside the texture. Call <see cref="Apply()"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    /// <summary>Sets pixel (x, y) to an 8-bit colour; ignored outside the texture.</summary>
    public void SetPixel32(int x, int y, Color32 color)
    {
        var d = Pixels();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        TextureFormatInfo.Write(format, d, (x + y * width) * format.BytesPerPixel(), color);
    }

    /// <summary>All pixels, index x + y · width.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>The pixels of a block, index x + y · blockWidth relative to its corner.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var tmp = GetPixels32(x, y, blockWidth, blockHeight);
        var result = new Color[tmp.Length];
        for (int i = 0; i < tmp.Length; i++) result[i] = tmp[i];
        return result;
    }

    /// <summary>All pixels as 8-bit colours, index x + y · width.</summary>
    public Color32[] GetPixels32() => GetPixels32(0, 0, width, height);

    /// <summary>The 8-bit pixels of a block, index x + y · blockWidth relative to its corner.</summary>
    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        var result = new Color32[checked(blockWidth * blockHeight)];
        GetPixels32(x, y, blockWidth, blockHeight, result);
        return result;
    }

    /// <summary>Copies the 8-bit pixels of a block into <paramref name="destination"/> without allocating.</summary>
    public void GetPixels32(int x, int y, int blockWidth, int blockHeight, Span<Color32> destination)
    {
        var d = Pixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (destination.Length < blockWidth * blockHeight)
            throw new ArgumentException($"destination holds {destination.Length} pixels, the block has {blockWidth * blockHeight}");
        int bpp = format.BytesPerPixel();
        var dest = MemoryMarshal.AsBytes(destination);
        for (int row = 0; row < blockHeight; row++)
        {
            int src = (x + (y + row) * width) * bpp;
            TextureFormatInfo.ToRgba(format, d.AsSpan(src), dest.Slice(row * blockWidth * 4), blockWidth);
        }
    }

    /// <summary>Replaces all pixels; <paramref name="colors"/> holds width · height values, index x + y · width.</summary>
    public void SetPixels(Color[] colors) => SetPixels(0, 0, width, height, colors);

    /// <summary>Replaces a block of pixels; <paramref name="colors"/> is indexed x + y · blockWidth.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckCount(colors.Length, blockWidth * blockHeight);
        var d = Pixels();
        int bpp = format.BytesPerPixel();
        for (int row = 0; row < blockHeight; row++)
        {
            int o = (x + (y + row) * width) * bpp;
            int s = row * blockWidth;
            for (int i = 0; i < blockWidth; i++, o += bpp)
                TextureFormatInfo.Write(format, d, o, colors[s + i]);
        }
    }

    /// <summary>Replaces all pixels with 8-bit colours, index x + y · width.</summary>
    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, width, height, colors);

    /// <summary>Replaces a block of pixels with 8-bit colours, indexed x + y · blockWidth.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels32(x, y, blockWidth, blockHeight, (ReadOnlySpan<Color32>)colors);
    }

    /// <summary>Replaces a block of pixels from a span of 8-bit colours, indexed x + y · blockWidth.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckCount(colors.Length, blockWidth * blockHeight);
        var d = Pixels();
        int bpp = format.BytesPerPixel();
        var src = MemoryMarshal.AsBytes(colors);
        for (int row = 0; row < blockHeight; row++)
        {
            int o = (x + (y + row) * width) * bpp;
            TextureFormatInfo.FromRgba(format, src.Slice(row * blockWidth * 4), d.AsSpan(o), blockWidth);
        }
    }

    // ---- raw data -----------------------------------------------------------------------------

    /// <summary>A copy of the pixel bytes in the format's byte order, rows bottom-up, tightly packed.</summary>
    public byte[] GetRawTextureData() => (byte[])Pixels().Clone();

    /// <summary>The pixel bytes themselves, without a copy; writes change the texture (apply to upload).</summary>
    public Span<byte> GetRawTextureDataSpan() => Pixels();

    /// <summary>Replaces every pixel from bytes in the format's byte order; the length must be exactly
    /// width · height · bytes per pixel. Makes a non-readable texture readable again.</summary>
    public void LoadRawTextureData(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        LoadRawTextureData((ReadOnlySpan<byte>)bytes);
    }

    /// <summary>Span form of <see cref="LoadRawTextureData(byte[])"/>.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> bytes)
    {
        CheckAlive();
        int expected = width * height * format.BytesPerPixel();
        if (bytes.Length != expected)
            throw new ArgumentException(
                $"raw data of {bytes.Length} bytes does not fit {width}x{height} {format} ({expected} bytes)", nameof(bytes));
        data ??= new byte[expected];
        isReadable = true;
        bytes.CopyTo(data);
    }

    // ---- size and format ----------------------------------------------------------------------

    /// <summary>Gives the texture a new size and format; the pixels become transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight, TextureFormat newFormat)
    {
        CheckAlive();
        CheckSize(newWidth, newHeight);
        width = newWidth;
        height = newHeight;
        format = newFormat;
        data = new byte[checked(newWidth * newHeight * newFormat.BytesPerPixel())];
        isReadable = true;
    }

    /// <summary>Gives the texture a new size in its current format.</summary>
    public void Reinitialize(int newWidth, int newHeight) => Reinitialize(newWidth, newHeight, format);

    // ---- upload -------------------------------------------------------------------------------

    /// <summary>Uploads every pixel to the graphics device.</summary>
    public void Apply() => Apply(false, false);

    /// <summary>Uploads every pixel; mipmaps are not kept, so <paramref name="updateMipmaps"/> has no effect.</summary>
    public void Apply(bool updateMipmaps) => Apply(updateMipmaps, false);

    /// <summary>Uploads every pixel, then drops the CPU copy when <paramref name="makeNoLongerReadable"/> is set.</summary>
    public void Apply(bool updateMipmaps, bool makeNoLongerReadable)
    {
        var d = Pixels();
        int count = width * height;
        if (format == TextureFormat.RGBA32)
        {
            Graphics.device.UploadTexture(this, d);
        }
        else
        {
            var rgba = Scratch.Rent(count * 4);
            try
            {
                TextureFormatInfo.ToRgba(format, d, rgba, count);
                Graphics.device.UploadTexture(this, rgba.AsSpan(0, count * 4));
            }
            finally { Scratch.Return(rgba); }
        }
        uploadedWidth = width;
        uploadedHeight = height;
        UploadCount++;
        if (makeNoLongerReadable)
        {
            data = null;
            isReadable = false;
        }
    }

    /// <summary>
    /// Uploads every pixel straight from <paramref name="rgba"/> (RGBA bytes, rows bottom-up, width · height · 4
    /// long) without keeping a CPU copy: for a texture whose pixels already live in a buffer of the caller's.
    /// The texture becomes non-readable.
    /// </summary>
    public void UploadFrom(ReadOnlySpan<byte> rgba)
    {
        CheckAlive();
        CheckExternal(rgba);
        data = null;
        isReadable = false;
        Graphics.device.UploadTexture(this, rgba);
        uploadedWidth = width;
        uploadedHeight = height;
        UploadCount++;
    }

    /// <summary>
    /// Uploads the block (x, y, blockWidth, blockHeight), clipped to the texture, straight from the caller's
    /// whole-texture buffer <paramref name="rgba"/> (as for <see cref="UploadFrom"/>); a texture the device
    /// does not hold yet at this size is uploaded whole.
    /// </summary>
    public void UploadRectFrom(ReadOnlySpan<byte> rgba, int x, int y, int blockWidth, int blockHeight)
    {
        CheckAlive();
        CheckExternal(rgba);
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(width, x + blockWidth), y1 = Math.Min(height, y + blockHeight);
        if (x1 <= x0 || y1 <= y0) return;
        if (BackendHandle is null || uploadedWidth != width || uploadedHeight != height)
        {
            UploadFrom(rgba);
            return;
        }
        int w = x1 - x0, h = y1 - y0;
        var block = Scratch.Rent(w * h * 4);
        try
        {
            for (int row = 0; row < h; row++)
                rgba.Slice((x0 + (y0 + row) * width) * 4, w * 4).CopyTo(block.AsSpan(row * w * 4));
            Graphics.device.UpdateTextureRect(this, x0, y0, w, h, block.AsSpan(0, w * h * 4));
        }
        finally { Scratch.Return(block); }
        UploadCount++;
    }

    private void CheckExternal(ReadOnlySpan<byte> rgba)
    {
        if (format != TextureFormat.RGBA32)
            throw new InvalidOperationException($"texture '{name}' is {format}; only RGBA32 uploads from a caller's buffer");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not fit {width}x{height} RGBA32 ({width * height * 4} bytes)", nameof(rgba));
    }

    /// <summary>
    /// Uploads only the block (x, y, blockWidth, blockHeight), clipped to the texture. Falls back to a
    /// whole upload when the device holds nothing yet or an older size.
    /// </summary>
    public void ApplyRect(int x, int y, int blockWidth, int blockHeight)
    {
        var d = Pixels();
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(width, x + blockWidth), y1 = Math.Min(height, y + blockHeight);
        if (x1 <= x0 || y1 <= y0) return;
        if (BackendHandle is null || uploadedWidth != width || uploadedHeight != height)
        {
            Apply();
            return;
        }
        int w = x1 - x0, h = y1 - y0, bpp = format.BytesPerPixel();
        var rgba = Scratch.Rent(w * h * 4);
        try
        {
            for (int row = 0; row < h; row++)
                TextureFormatInfo.ToRgba(format, d.AsSpan((x0 + (y0 + row) * width) * bpp), rgba.AsSpan(row * w * 4), w);
            Graphics.device.UpdateTextureRect(this, x0, y0, w, h, rgba.AsSpan(0, w * h * 4));
        }
        finally { Scratch.Return(rgba); }
        UploadCount++;
    }

    // ---- images -------------------------------------------------------------------------------

    /// <summary>
    /// Replaces the texture with a decoded PNG or JPEG image; the texture takes the image's size and
    /// the loader's format, ARGB32, and is uploaded. False (texture unchanged) when the bytes are not
    /// an image this loader reads.
    /// </summary>
    public bool LoadImage(byte[] bytes) => LoadImage(bytes, false);

    /// <summary><see cref="LoadImage(byte[])"/> that drops the CPU copy after the upload when
    /// <paramref name="markNonReadable"/> is set.</summary>
    public bool LoadImage(byte[] bytes, bool markNonReadable)
    {
        CheckAlive();
        if (bytes is null || !TextureCodec.TryDecode(bytes, out var image)) return false;
        SetDecoded(image);
        Apply(false, markNonReadable);
        return true;
    }

    /// <summary>
    /// An RGBA32 texture of width × height uploaded straight from <paramref name="rgba"/> (as
    /// <see cref="UploadFrom"/>): it never holds pixels of its own, for a texture whose one CPU copy is
    /// the caller's buffer. Non-readable.
    /// </summary>
    public static Texture2D FromPixels(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        CheckSize(width, height);
        var tex = new Texture2D(1, 1, TextureFormat.RGBA32, false, false) { name = name };
        tex.width = width;
        tex.height = height;
        tex.UploadFrom(rgba);
        return tex;
    }

    /// <summary>
    /// A non-readable RGBA32 texture of width × height whose device storage is made now and filled later, whole,
    /// by <see cref="UploadFrom"/> or <see cref="UploadDecoded"/>, which then only copy pixels: making the storage
    /// is most of a first upload's cost, and can be done while the pixels are still being decoded. Until it is
    /// filled, what it shows is undefined, so it is not drawn before.
    /// </summary>
    public static Texture2D Reserve(int width, int height, string name = "")
    {
        CheckSize(width, height);
        var tex = new Texture2D(1, 1, TextureFormat.RGBA32, false, false) { name = name };
        tex.width = width;
        tex.height = height;
        tex.data = null;
        tex.isReadable = false;
        Graphics.device.AllocateTexture(tex);
        return tex;
    }

    /// <summary>
    /// Takes an image decoded on a worker into this texture as <see cref="FromDecoded"/> makes a non-readable one,
    /// into the device storage it already has when that is of the image's size (see <see cref="Reserve"/>); of
    /// another size the storage is made again. The image is the texture's afterwards.
    /// </summary>
    public void UploadDecoded(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        TakeDecoded(image, readable: false);
    }

    /// <summary>
    /// A texture made on the main thread from an image decoded on a worker (<see cref="TextureCodec.TryDecode"/>),
    /// uploaded as the background loaders do it: a non-readable one straight from the image's bytes with no
    /// CPU copy kept; a readable one takes the bytes over in the loader's format, ARGB32. The image is the
    /// texture's afterwards: its bytes are not to be changed.
    /// </summary>
    public static Texture2D FromDecoded(DecodedImage image, bool readable, string name = "")
    {
        ArgumentNullException.ThrowIfNull(image);
        var tex = new Texture2D(1, 1, TextureFormat.ARGB32, false) { name = name };
        tex.TakeDecoded(image, readable);
        return tex;
    }

    /// <summary>Takes over a decoded image; its RGBA bytes are turned into ARGB32 in place (the
    /// background decoders do that step on their worker thread through <see cref="ToLoaderFormat"/>).</summary>
    internal void SetDecoded(DecodedImage image)
    {
        if (!image.isLoaderFormat) ToLoaderFormat(image);
        width = image.width;
        height = image.height;
        format = TextureFormat.ARGB32;
        data = image.rgba;
        isReadable = true;
    }

    /// <summary>
    /// Takes over a decoded image and uploads it, as the background loaders finish a decode. A readable
    /// texture keeps the pixels in the loader's format; a non-readable one is sent to the device straight
    /// from the decode's RGBA bytes (still reporting the loader's format), so no conversion is made that
    /// the upload would only undo. A readable texture is not uploaded when <paramref name="upload"/> is
    /// false (the device uploads it when it is first drawn).
    /// </summary>
    internal void TakeDecoded(DecodedImage image, bool readable, bool upload = true)
    {
        if (readable && !upload)
        {
            CheckAlive();
            SetDecoded(image);
            return;
        }
        if (readable || image.isLoaderFormat)
        {
            SetDecoded(image);
            Apply(false, !readable);
            return;
        }
        CheckAlive();
        width = image.width;
        height = image.height;
        format = TextureFormat.ARGB32;
        data = null;
        isReadable = false;
        Graphics.device.UploadTexture(this, image.rgba);
        uploadedWidth = width;
        uploadedHeight = height;
        UploadCount++;
    }

    /// <summary>Reorders a decoded image's bytes into the loader's format, ARGB32. Thread-safe.</summary>
    internal static DecodedImage ToLoaderFormat(DecodedImage image)
    {
        if (image.isLoaderFormat) return image;
        TextureFormatInfo.FromRgba(TextureFormat.ARGB32, image.rgba, image.rgba, image.width * image.height);
        image.isLoaderFormat = true;
        return image;
    }

    /// <summary>The pixels encoded as a PNG file (lossless, with alpha). Needs a readable texture.</summary>
    public byte[] EncodeToPNG() => TextureCodec.EncodePng(width, height, RgbaCopy());

    /// <summary>The pixels encoded as a JPEG file of the given quality (1..100, alpha dropped).</summary>
    public byte[] EncodeToJPG(int quality = 75) => TextureCodec.EncodeJpeg(width, height, RgbaCopy(), quality);

    // ---- render targets -----------------------------------------------------------------------

    /// <summary>
    /// Copies the block <paramref name="source"/> (pixels from the bottom-left) of the active render
    /// target into this texture with its corner at (destX, destY); parts outside either are skipped.
    /// Apply to upload. Does nothing without an active target.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = false)
    {
        var d = Pixels();
        var target = RenderTexture.active;
        if (target is null || target.IsDestroyed)
        {
            Log.Warning($"[Texture2D] ReadPixels into '{name}' without an active render target");
            return;
        }
        target.Create();
        int sx = (int)MathF.Round(source.x), sy = (int)MathF.Round(source.y);
        int sw = (int)MathF.Round(source.width), sh = (int)MathF.Round(source.height);
        // Clip against the target, then against this texture.
        if (sx < 0) { destX -= sx; sw += sx; sx = 0; }
        if (sy < 0) { destY -= sy; sh += sy; sy = 0; }
        sw = Math.Min(sw, target.width - sx);
        sh = Math.Min(sh, target.height - sy);
        if (destX < 0) { sx -= destX; sw += destX; destX = 0; }
        if (destY < 0) { sy -= destY; sh += destY; destY = 0; }
        sw = Math.Min(sw, width - destX);
        sh = Math.Min(sh, height - destY);
        if (sw <= 0 || sh <= 0) return;
        var rgba = Scratch.Rent(sw * sh * 4);
        try
        {
            Graphics.device.ReadPixels(target, sx, sy, sw, sh, rgba.AsSpan(0, sw * sh * 4));
            int bpp = format.BytesPerPixel();
            for (int row = 0; row < sh; row++)
                TextureFormatInfo.FromRgba(format, rgba.AsSpan(row * sw * 4), d.AsSpan((destX + (destY + row) * width) * bpp), sw);
        }
        finally { Scratch.Return(rgba); }
    }

    // ---- lifetime -----------------------------------------------------------------------------

    /// <summary>Frees the CPU pixels and the device object.</summary>
    public override void Destroy()
    {
        if (IsDestroyed) return;
        base.Destroy();
        data = null;
        isReadable = false;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private byte[] RgbaCopy()
    {
        var d = Pixels();
        var rgba = new byte[width * height * 4];
        TextureFormatInfo.ToRgba(format, d, rgba, width * height);
        return rgba;
    }

    private byte[] Pixels()
    {
        CheckAlive();
        return data ?? throw new InvalidOperationException(
            $"texture '{name}' is not readable: its pixels live only on the graphics device");
    }

    private void CheckAlive()
    {
        if (IsDestroyed) throw new ObjectDisposedException($"texture '{name}'", "the texture was destroyed");
    }

    private static void CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"texture size {w}x{h} must be positive");
        if ((long)w * h > 16384L * 16384L) throw new ArgumentOutOfRangeException(nameof(w), $"texture size {w}x{h} is too large");
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(x),
                $"block ({x}, {y}, {w}, {h}) lies outside the {width}x{height} texture '{name}'");
    }

    private static void CheckCount(int got, int needed)
    {
        if (got < needed) throw new ArgumentException($"{got} colours given, the block has {needed} pixels");
    }

    /// <summary>
    /// Conversion buffers for uploads and reads: small ones come from the shared pool, full-picture ones
    /// are plain arrays the collector takes back. The shared pool keeps whatever it was handed for good,
    /// so one 2048-pixel upload would otherwise pin 16 MB per thread that ever did one.
    /// </summary>
    internal static class Scratch
    {
        /// <summary>Largest buffer taken from (and handed back to) the shared pool.</summary>
        public const int PooledLimit = 1 << 20;

        public static byte[] Rent(int length) =>
            length <= PooledLimit ? ArrayPool<byte>.Shared.Rent(length) : GC.AllocateUninitializedArray<byte>(length);

        public static void Return(byte[] buffer)
        {
            if (buffer.Length <= PooledLimit) ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
