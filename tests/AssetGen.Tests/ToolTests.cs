/*
 * Covers two decisions of the generator: which step an address belongs to, taken from its path
 * alone, and how a committed tree differs from a freshly made one. The second is tried on two
 * small temporary folders, so the real repository is not touched.
 */
namespace MathRace.AssetGen.Tests;

/// <summary>The generator's own bookkeeping: which step owns a file, and what verify reports.</summary>
public class ToolTests
{
    /// <summary>
    /// A step of 0 means that no step makes the file, as with the fonts. The last case shows that a
    /// folder must match whole: "uix/" is not "ui/".
    /// </summary>
    [Theory]
    [InlineData("ui/icons/pause.png", Cli.Steps.Art)]
    [InlineData("characters/rabbit/rig.json", Cli.Steps.Art)]
    [InlineData("worlds/world3/far.png", Cli.Steps.Art)]
    [InlineData("audio/sfx/boost.wav", Cli.Steps.Sound)]
    [InlineData("audio/music/world1.ogg", Cli.Steps.Sound)]
    [InlineData("audio/voice/fr/number_007.ogg", Cli.Steps.Voice)]
    [InlineData("fonts/Andika-Bold.ttf", (Cli.Steps)0)]
    [InlineData("uix/odd.png", (Cli.Steps)0)]
    public void Each_file_belongs_to_the_step_that_makes_it(string address, Cli.Steps step) => Assert.Equal(step, Cli.StepOf(address));

    [Fact]
    public void Verify_reports_changed_new_and_gone_files_in_generated_folders_only()
    {
        var repo = Directory.CreateTempSubdirectory("assetgen-repo-").FullName;
        var fresh = Directory.CreateTempSubdirectory("assetgen-fresh-").FullName;
        try
        {
            // Creates the parent folders first, because WriteAllText does not.
            void Write(string root, string rel, string text)
            {
                var p = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllText(p, text);
            }
            Write(repo, "assets/ui/same.png", "a"); Write(fresh, "assets/ui/same.png", "a");
            Write(repo, "assets/ui/edit.png", "a"); Write(fresh, "assets/ui/edit.png", "b");
            Write(repo, "assets/ui/old.png", "a");
            Write(fresh, "art/ui/added.svg", "<svg/>");
            Write(repo, "assets/levels/level1.json", "{}"); // a data asset made elsewhere: not compared
            // Present only in the committed tree, yet expected to go unreported, since fonts are
            // not generated.
            Write(repo, "assets/fonts/Andika-Regular.ttf", "f");
            Write(repo, "assets/audio/voice/fr/x.ogg", "v"); // skipped: voice could not be made
            // The third argument lists path prefixes to leave out. It keeps the voice clip, which
            // exists only in the committed tree, from being reported as gone.
            var diffs = Verify.Compare(repo, fresh, ["assets/audio/voice/"]);
            // The results are put into a fixed sequence (old, edit, added) before comparing, so
            // the test does not depend on the order in which Compare finds them. An extra or
            // missing line still fails.
            Assert.Equal(
                ["gone (committed, no longer made): assets/ui/old.png", "changed: assets/ui/edit.png", "new (made, not committed): art/ui/added.svg"],
                diffs.OrderBy(d => d.Contains("old") ? 0 : d.Contains("edit") ? 1 : 2));
        }
        finally
        {
            Directory.Delete(repo, true);
            Directory.Delete(fresh, true);
        }
    }
}
