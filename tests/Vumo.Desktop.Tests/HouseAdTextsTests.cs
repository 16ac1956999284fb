/*
 * Measures every house creative's headline, body and button text against the boxes of both ad
 * layouts, once per language, without opening a window. Check adds each misfit to a shared list,
 * and the single assertion at the end reports them all together.
 */
using Vumo.Desktop.Ads;
using Vumo.Engine.UI.Text;
using Vumo.Game;
using Vumo.Platform.Ads;

namespace Vumo.Desktop.Tests;

/// <summary>Every house creative's words fit the banner and the full-screen ad, in both languages (measured headless, with the UI font's widths).</summary>
public sealed class HouseAdTextsTests
{
    [Theory]
    [InlineData(LanguageCodes.English)]
    [InlineData(LanguageCodes.Spanish)]
    public void Every_creative_fits_its_boxes(string code)
    {
        var problems = new List<string>();
        void Check(string where, string text, AdTextBox box)
        {
            // A null result means the text fits; anything else describes the misfit and is kept
            // with its language and place.
            if (TextFit.Problem(text, box.Size, box.Box, box.Wrap, GlyphAdvanceTable.UiFont) is { } problem)
            {
                problems.Add($"[{code}] {where}: {problem}");
            }
        }

        foreach (var creative in HouseCreative.All)
        {
            var words = creative.In(code);
            Check("banner headline", words.Headline, HouseAdLayout.BannerHeadline);
            Check("banner body", words.Body, HouseAdLayout.BannerBody);
            Check("banner button", words.CallToAction, HouseAdLayout.BannerButtonText);
            Check("full-screen headline", words.Headline, HouseAdLayout.FullHeadline);
            Check("full-screen body", words.Body, HouseAdLayout.FullBody);
            Check("full-screen button", words.CallToAction, HouseAdLayout.FullButtonText);
        }

        // The reward line has different inputs before and after the reward is earned, so both
        // states are measured, with "10" and "coins" as sample values.
        foreach (var earned in new[] { false, true })
        {
            Check("reward line", HouseAdWords.Reward(earned, "10", "coins", code), HouseAdLayout.RewardLine);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
