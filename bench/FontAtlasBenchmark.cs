using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.UI;
using Raylib_cs;
using Font = Engine.UI.Font;

namespace Bench;

/// <summary>
/// The glyph service's atlas rebuild for 300 new codepoints of Noto Sans at an em of 32 pixels
/// (rasterised by raylib, packed, copied into the atlas texture), against raylib's own LoadFontEx of
/// the same codepoints at the same glyph pixels (raylib's size is the ascent-to-descent height, so
/// an em of 32 is its 44; LoadFontEx also uploads its texture, so this needs a window: run under
/// xvfb-run). Goal: within 1.5x. And a glyph query: 0 B allocated.
/// </summary>
[MemoryDiagnoser]
public class FontAtlasBenchmark
{
    private const int Size = 32;
    private string m_face = null!;
    private int[] m_codepoints = null!;
    private int m_raster;
    private string m_text = null!;
    private EngineHost m_host = null!;
    private Font m_font = null!;
    private EngineHost m_queryHost = null!;
    private Font m_queryFont = null!;

    [GlobalSetup]
    public void Setup()
    {
        string fonts = Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts");
        m_face = Path.Combine(fonts, "NotoSans-Regular.ttf");
        FontTables tables = FontTables.Read(File.ReadAllBytes(m_face));
        m_raster = (int)MathF.Round(Size * (tables.Ascender - tables.Descender) / (float)tables.UnitsPerEm);
        m_codepoints = Enumerable.Range(0x21, 0x2000).Where(tables.HasCodepoint).Take(300).ToArray();
        m_text = string.Concat(m_codepoints.Select(char.ConvertFromUtf32));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "font bench");

        m_queryHost = NewHost();
        m_queryFont = FontService.For(m_queryHost).Get("NotoSans")!;
        m_queryFont.RequestCharactersInTexture(m_text, Size);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_queryHost.Dispose();
        Raylib.CloseWindow();
    }

    private static EngineHost NewHost()
    {
        EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "engine-bench-fonts") });
        FontService.For(host).SystemFontLookup = null;
        return host;
    }

    // both sides run once per iteration after the same set-up (a new host and font), so neither has warm caches the other lacks
    [IterationSetup(Targets = new[] { nameof(GlyphServiceRebuild), nameof(RaylibLoadFontEx) })]
    public void NewFont()
    {
        m_host = NewHost();
        m_font = FontService.For(m_host).Get("NotoSans")!;
    }

    [IterationCleanup(Targets = new[] { nameof(GlyphServiceRebuild), nameof(RaylibLoadFontEx) })]
    public void DropFont() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public unsafe int RaylibLoadFontEx()
    {
        Raylib_cs.Font f = Raylib.LoadFontEx(m_face, m_raster, m_codepoints, m_codepoints.Length);
        int n = f.GlyphCount;
        Raylib.UnloadFont(f);
        return n;
    }

    [Benchmark]
    public int GlyphServiceRebuild()
    {
        m_font.RequestCharactersInTexture(m_text, Size);
        return m_font.Texture!.Width;
    }

    [Benchmark(OperationsPerInvoke = 300)]
    public int GlyphQuery()
    {
        int sum = 0;
        for (int i = 0; i < m_codepoints.Length; i++)
            if (m_queryFont.GetCharacterInfo(m_codepoints[i], out CharacterInfo info, Size))
                sum += info.Advance;
        return sum;
    }
}
