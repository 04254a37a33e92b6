/*
 * Tests image decoding and particle bursts with inputs made in the code, so no asset files are
 * needed. Png builds a valid file out of Chunk, BigEndian and Crc32, and Jpeg is a small file
 * written byte by byte; both also serve, cut short, as damaged input. The particle tests configure
 * a system through Burst and then advance the TestWorld in frames of 1/60 s, comparing particle
 * counts with the burst times and lifetimes.
 */
using System.IO.Compression;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests.Rendering;

public class TextureAndParticleTests
{
    /// A minimal PNG writer: 8-bit RGBA, no filtering, one IDAT chunk.
    static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter type byte, and 0 means the pixels follow
            // unchanged.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw.Write([c.r, c.g, c.b, c.a]);
            }
        }
        var z = new MemoryStream();
        // The compressor has to be disposed before z is read, since that is what writes the last
        // compressed bytes and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        // Bit depth 8 and colour type 6 mean RGBA with one byte per channel. The last three header
        // bytes stay 0: deflate, the standard filter method and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in PNG order. The length counts the data only, while
    /// the checksum covers type and data, hence the slice from byte 4 of the head.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Computes the bitwise CRC-32 used by PNG, starting from all ones and inverting at the end.
    /// The two spans run through one register, so the result equals that of the joined bytes.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var span in new[] { a.ToArray(), b.ToArray() })
            foreach (byte x in span)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }

    /// A baseline greyscale JPEG of two flat 8x8 blocks (16 x 8 pixels): the left one grey 192, the right one
    /// the same (a zero DC difference). Unit quantisation; Huffman codes: DC category 10 = 00, 0 = 01; AC end = 0.
    static readonly byte[] Jpeg =
    [
        0xFF, 0xD8,
        0xFF, 0xDB, 0x00, 0x43, 0x00, .. Enumerable.Repeat((byte)1, 64),
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x10, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xC4, 0x00, 0x15, 0x00, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 10, 0,
        0xFF, 0xC4, 0x00, 0x14, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        // DC 00 + 1000000000 (512 = 8 x (192 - 128)), AC end 0; DC 01, AC end 0.
        0x20, 0x02,
        0xFF, 0xD9,
    ];

    [Fact]
    public void Decodes_a_png_row_by_row_from_the_top_with_alpha()
    {
        using var w = new TestWorld();
        // Each channel tells something different: red gives the column, green the row and alpha
        // falls with x, so pixel (2, 1) is (200, 200, 7, 155). A flipped image would swap the
        // greens 0 and 200.
        var data = Png(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x * 50)));
        var tex = Texture2D.Decode(data, "made");
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex.width, tex.height));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
                Assert.Equal(new Color32((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x * 50)), tex.GetPixel(x, y));
    }

    [Fact]
    public void Decodes_a_jpeg()
    {
        using var w = new TestWorld();
        // Starting at 1 x 1 shows that LoadImage takes its size from the file, and the version
        // must rise with the new pixels.
        var tex = new Texture2D(1, 1);
        int version = tex.version;
        Assert.True(tex.LoadImage(Jpeg));
        Assert.Equal((16, 8), (tex.width, tex.height));
        Assert.True(tex.version > version);
        foreach (var p in tex.pixels)
        {
            // JPEG decoders may round differently, so two steps either side of 192 are accepted.
            // Grey must still be equal in all three channels.
            Assert.InRange(p.r, 190, 194);
            Assert.Equal(p.r, p.g);
            Assert.Equal(p.r, p.b);
            Assert.Equal(255, p.a);
        }
    }

    /// <summary>
    /// Forty bytes hold the PNG signature (8), the whole IHDR chunk (25) and 7 bytes of the next
    /// chunk's head. The JPEG's first 60 bytes end inside its quantisation table, which runs to
    /// byte 71.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "text", "not an image at all"u8.ToArray() },
        { "png signature only", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A] },
        { "truncated png", Png(4, 4, (x, y) => new Color32(1, 2, 3, 4))[..40] },
        { "jpeg cut before its frame", Jpeg[..60] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_image_bytes_are_refused_with_a_warning_and_keep_the_old_pixels(string what, byte[] data)
    {
        using var w = new TestWorld();
        using var log = Log.Capture();
        var tex = new Texture2D(2, 2, "target");
        // A known fill makes any partial write by the failed load visible in the pixel check
        // below.
        tex.Fill(Color.red);
        Assert.False(tex.LoadImage(data), what);
        Assert.True(log.Contains("texture target: image could not be decoded", LogLevel.Warning), what);
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.All(tex.pixels, p => Assert.Equal(Color.red.ToColor32(), p));
        Assert.Null(Texture2D.Decode(data));
    }

    /// <summary>
    /// The steady rate is 0, so the particles come only from the one burst at the start of each 1 s
    /// cycle.
    /// </summary>
    static ParticleSystem Burst(int count, float lifetime, bool loop = false)
    {
        var go = new GameObject("sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.loop = loop;
        ps.duration = 1f;
        ps.startLifetime = lifetime;
        ps.bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    [Theory]
    [InlineData(30, 0.5f)]
    [InlineData(5, 2f)]
    public void Burst_emits_at_once_and_the_particles_die_after_their_lifetime(int count, float lifetime)
    {
        using var w = new TestWorld();
        var ps = Burst(count, lifetime);
        w.Step();
        Assert.True(ps.isPlaying);
        Assert.Equal(count, ps.particleCount);
        // Alive until their lifetime is up (within a frame), then all gone; the system stops at the end of its
        // one cycle or when the last particle dies, whichever is later.
        w.StepSeconds(lifetime - 1.0 / 60);
        Assert.Equal(count, ps.particleCount);
        w.StepSeconds(2.0 / 60);
        Assert.Equal(0, ps.particleCount);
        // With a lifetime of 0.5 s this waits out the other half second of the cycle plus a frame.
        // With 2 s the cycle is long over, so one frame is enough.
        w.StepSeconds(Math.Max(0.0, ps.duration - lifetime) + 1.0 / 60);
        Assert.False(ps.isPlaying);
        w.StepSeconds(1.5);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_looping_burst_repeats_each_cycle_and_a_full_buffer_drops_the_rest()
    {
        using var w = new TestWorld();
        var ps = Burst(10, 0.3f, loop: true);
        ps.maxParticles = 15;
        int cycles = 0, last = 0;
        // 185 steps reach just beyond 3 s, far enough to include the fourth burst.
        for (int i = 0; i < 60 * 3 + 5; i++)
        {
            w.Step();
            // A rising count marks a burst. This works because particles live 0.3 s and are gone
            // before the next burst a second later.
            if (ps.particleCount > last) cycles++;
            last = ps.particleCount;
            Assert.InRange(ps.particleCount, 0, 15);
        }
        Assert.Equal(4, cycles);    // bursts at 0, 1, 2 and 3 s
        // The ten particles of the last burst are still alive, so only five of these forty fit
        // under the limit of 15.
        ps.Emit(40);
        Assert.Equal(15, ps.particleCount);
    }
}
