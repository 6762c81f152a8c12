/*
 * Checks how glyphs get from the font into atlas pages. The first test feeds GlyphAtlas made-up
 * coverage and needs no font; the other two go through DesktopFonts.Load and are skipped by
 * CjkFontFact when the system has no CJK font. Pages carry a version that the tests read as the
 * sign of changed pixels.
 */
using Engine;
using Engine.Desktop;
using TestSupport;

namespace Player.Tests;

/// <summary>Glyphs rasterised from the system's CJK font into the growing atlas (no window needed).</summary>
public sealed class GlyphTests
{
    [Fact]
    public void The_atlas_packs_glyphs_apart_and_opens_a_new_page_when_full()
    {
        var atlas = new GlyphAtlas(pageSize: 64);
        var coverage = Enumerable.Repeat((byte)200, 30 * 20).ToArray();
        // Two glyphs take 60 of 64 pixels across and three shelves take 60 of 64 down, so six fit
        // and the seventh opens the second page.
        var placed = Enumerable.Range(0, 7).Select(_ => atlas.Add(coverage, 30, 20)).ToList();
        Assert.Equal(2, atlas.Pages.Count); // 2 per shelf, 3 shelves per page
        var first = placed.Where(p => p.Page == atlas.Pages[0]).Select(p => p.Uv).ToList();
        Assert.Equal(6, first.Count);
        for (int i = 0; i < first.Count; i++)
            for (int j = i + 1; j < first.Count; j++)
                Assert.False(first[i].IntersectsWith(first[j]), $"glyphs {i} and {j} overlap");
        Assert.All(atlas.Pages, p => Assert.Equal(0, p.Version));
        atlas.Commit();
        Assert.All(atlas.Pages, p => Assert.Equal(1, p.Version));
        // Index 6 is the glyph on the second page; its top-left pixel is white with the coverage
        // value 200 as alpha.
        var (page, uv) = placed[6];
        int x = (int)(uv.X * page.Width), y = (int)(uv.Y * page.Height);
        Assert.Equal(new byte[] { 255, 255, 255, 200 }, page.Pixels.AsSpan((y * page.Width + x) * 4, 4).ToArray());
    }

    [CjkFontFact]
    public void A_configured_font_that_cannot_be_used_gives_way_to_the_systems()
    {
        using var temp = new TempFolder("fonts");
        var settings = new AppSettings();
        settings.Extra[FontLocator.SettingKey] = temp.Write("broken.ttf", "not a font");
        settings.Extra[DesktopFonts.CacheSettingKey] = temp.Path;
        var source = DesktopFonts.Load(settings);
        Assert.NotNull(source);
        Assert.Contains("CJK", source.FamilyName);
    }

    [CjkFontFact]
    public void Texts_rasterise_their_new_glyphs_only_and_Chinese_glyphs_are_an_em_wide()
    {
        using var temp = new TempFolder("fonts");
        var settings = new AppSettings();
        settings.Extra[DesktopFonts.CacheSettingKey] = temp.Path;
        var source = DesktopFonts.Load(settings)!;
        Assert.NotNull(source);
        source.Request("中文 text", 32);
        Assert.Equal(6, source.GlyphCount); // 中 文, space, t e x
        var page = source.Atlas.Pages.Single();
        int version = page.Version;
        // The same six characters in another order add no glyph and must leave the version alone,
        // while the two new ones requested next raise both numbers.
        source.Request("text 中文", 32);
        Assert.Equal((6, version), (source.GlyphCount, page.Version));
        source.Request("测试", 32);
        Assert.Equal(8, source.GlyphCount);
        Assert.True(page.Version > version);

        var zhong = source.GetGlyph('中', 32);
        Assert.InRange(zhong.Advance, 30, 33);
        Assert.True(zhong.Width > 10 && zhong.Height > 20 && zhong.Atlas == page);
        Assert.InRange(zhong.BearingY, 20, source.Ascent(32) + 2);
        Assert.InRange(source.LineHeight(32), 36, 52);
        // A space moves the pen but has no pixels, so it belongs to no page.
        var space = source.GetGlyph(' ', 32);
        Assert.True(space.Advance > 0 && space.Width == 0 && space.Atlas == null);
    }
}

/// <summary>A test that needs a CJK font among the system's fonts (CI installs one).</summary>
public sealed class CjkFontFactAttribute : FactAttribute
{
    public CjkFontFactAttribute()
    {
        // Setting Skip makes xunit report the test as skipped instead of running it.
        if (FontLocator.FindInFolders(FontLocator.SystemFolders()) == null)
            Skip = "no CJK font among the system's fonts";
    }
}
