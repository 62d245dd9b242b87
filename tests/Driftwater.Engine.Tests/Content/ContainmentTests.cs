/*
 * Checks that a content path can't reach a file outside the content folder, whether by ".." or
 * through links. Most tests build a small tree in a temporary folder, with the content folder one
 * level down so that there is an outside to reach, and ask ContentPaths where a path leads: the
 * answer is either a file or the reason for refusing it. Others go through a Host, to see that
 * loading one text or a whole folder keeps the same rule. Tests that make links are skipped where
 * the system can't provide them.
 */
using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Engine.Tests.Storage;

namespace Driftwater.Engine.Tests.Content;

/// <summary>Every content path resolves, links included, to a file inside the content folder, however the folder is spelled.</summary>
public class ContainmentTests
{
    /// <summary>
    /// The folders exist only once a test runs, so the cases hold placeholders that the test fills
    /// in. "{root}/../content" leaves the folder and comes back by its name, which is why the test
    /// must call it "content".
    /// </summary>
    public static TheoryData<string> RootSpellings => ["{root}", "{root}/", "{root}//", "{root}/.", "{root}/../content", "{link}", "{link}/"];

    [Theory]
    [MemberData(nameof(RootSpellings))]
    public void Every_spelling_of_the_content_folder_finds_the_same_files(string spelling)
    {
        Assert.SkipUnless(SpecialFiles.CanMakePipes, "links need Linux here");
        using var content = new ContentFolder();
        var root = Directory.CreateDirectory(Path.Combine(content.Root, "content")).FullName;
        var link = SpecialFiles.MakeLink(Path.Combine(content.Root, "link"), root);
        File.WriteAllText(Path.Combine(root, "notes.txt"), "hello");

        var paths = new ContentPaths(spelling.Replace("{root}", root).Replace("{link}", link));

        // Each spelling, the link too, comes down to the same real folder, without a slash at the
        // end.
        Assert.Equal(root, paths.Root);
        // The null is the refusal: a path that is found has a file and no reason.
        Assert.Equal(new ContentPath(Path.Combine(root, "notes.txt"), null), paths.Locate("notes.txt"));
        // The same spelling goes through a host as well, where the text is loaded by its name
        // without the extension.
        using var host = new Host(new HostOptions { ContentRoot = spelling.Replace("{root}", root).Replace("{link}", link), InMemoryPreferences = true, LogToConsole = false });
        Assert.Equal("hello", host.Resources.LoadText("notes")!.Text);
    }

    [Fact]
    public void The_file_system_root_as_content_folder_holds_every_absolute_path()
    {
        // This root already ends in a slash. Adding another before comparing would give "//",
        // which "/etc/hostname" doesn't start with, so the root needs care of its own.
        var paths = new ContentPaths("/");

        Assert.Equal("/", paths.Root);
        Assert.Equal("/etc/hostname", paths.Locate("etc/hostname").File);
        Assert.True(paths.IsInside("/x"));
        Assert.True(paths.IsInside("/"));
    }

    /// <summary>
    /// The first two are refused for the path as written, although no file exists there. The next
    /// three stay inside as written and leave through a link to the file, a link to its folder, or
    /// two links in a row. The last never arrives anywhere.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt", "'../secret.txt' leads outside the content folder")]
    [InlineData("Data/../../secret.txt", "'Data/../../secret.txt' leads outside the content folder")]
    [InlineData("out.txt", "'out.txt' is, through a link, {outside}/secret.txt, outside the content folder")]
    [InlineData("Away/secret.txt", "'Away/secret.txt' is, through a link, {outside}/secret.txt, outside the content folder")]
    [InlineData("Chain/secret.txt", "'Chain/secret.txt' is, through a link, {outside}/secret.txt, outside the content folder")]
    [InlineData("Loop/x.txt", "'Loop/x.txt' runs through a loop of links")]
    public void A_path_that_ends_outside_is_refused(string relative, string expected)
    {
        Assert.SkipUnless(SpecialFiles.CanMakePipes, "links need Linux here");
        using var content = new ContentFolder();
        var (root, outside) = Layout(content);

        var located = new ContentPaths(root).Locate(relative);

        Assert.Null(located.File);
        Assert.Contains(expected.Replace("{outside}", outside), located.Refusal);
    }

    [Fact]
    public void Links_that_stay_inside_are_followed()
    {
        Assert.SkipUnless(SpecialFiles.CanMakePipes, "links need Linux here");
        using var content = new ContentFolder();
        var (root, _) = Layout(content);
        var paths = new ContentPaths(root);

        // The answer is the real file in Data, not the path through the link, so both spellings
        // name one file.
        Assert.Equal(Path.Combine(root, "Data", "inside.txt"), paths.Locate("Alias/inside.txt").File);
        Assert.Equal(Path.Combine(root, "Data", "inside.txt"), paths.Locate("same.txt").File);

        // ".." is read from the path as written, before links: Up/.. is the content folder, not the folder above Up's target.
        Assert.Equal(Path.Combine(root, "Data", "inside.txt"), paths.Locate("Up/../Data/inside.txt").File);
        // The folder above is a prefix of the root, not the other way round, so it counts as
        // outside.
        Assert.False(new ContentPaths(root).IsInside(Path.GetDirectoryName(root)!));
    }

    [Fact]
    public void Loading_a_folder_lists_a_folder_linked_back_once_and_refuses_a_link_outside()
    {
        Assert.SkipUnless(SpecialFiles.CanMakePipes, "links need Linux here");
        using var content = new ContentFolder();
        var root = Directory.CreateDirectory(Path.Combine(content.Root, "content")).FullName;
        content.Write("content/Data/a.txt", "a");
        content.Write("secret.txt", "secret");
        // Following this link without noting the folders already seen would go round forever:
        // Data, Back, Data, Back.
        SpecialFiles.MakeLink(Path.Combine(root, "Data", "Back"), root);
        using var host = new Host(new HostOptions { ContentRoot = root, InMemoryPreferences = true, LogToConsole = false });

        // Data/Back leads back to the content folder, which holds Data again: each folder is listed once.
        Assert.Equal(["Data/a"], host.Resources.LoadAll<TextAsset>("Data").Select(t => t.Path));

        var link = SpecialFiles.MakeLink(Path.Combine(root, "Data", "leak.txt"), Path.Combine(content.Root, "secret.txt"));
        // A second host starts without anything the first one loaded, so the new link has to be
        // met afresh.
        using var next = new Host(new HostOptions { ContentRoot = root, InMemoryPreferences = true, LogToConsole = false });
        // One bad link fails the whole folder instead of being left out, and the message begins
        // with the link's full path, so it can be found.
        var error = Assert.Throws<ContentException>(() => next.Resources.LoadAll<TextAsset>("Data"));
        Assert.StartsWith($"{link}: 'Data/leak.txt' is, through a link, {content.Root}/secret.txt, outside the content folder", error.Message);
    }

    /// <summary>
    /// content/ with Data/inside.txt, same.txt → Data/inside.txt, Alias → Data (inside); out.txt → the
    /// secret outside, Away → the folder outside, Up → a folder outside, Chain → Away, Loop ↔ Loop2.
    /// </summary>
    private static (string Root, string Outside) Layout(ContentFolder content)
    {
        var root = Directory.CreateDirectory(Path.Combine(content.Root, "content")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(content.Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(outside, "deeper"));
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "inside.txt"), "inside");
        // A relative target is read from the folder that holds the link, here the content folder.
        // The links mix relative and absolute targets so that both get resolved.
        SpecialFiles.MakeLink(Path.Combine(root, "same.txt"), "Data/inside.txt");
        SpecialFiles.MakeLink(Path.Combine(root, "Alias"), Path.Combine(root, "Data"));
        SpecialFiles.MakeLink(Path.Combine(root, "out.txt"), "../outside/secret.txt");
        SpecialFiles.MakeLink(Path.Combine(root, "Away"), outside);
        // The target lies one level deeper than the outside folder, so following the link before
        // ".." would turn Up/.. into that folder, and Data/inside.txt would be looked for there.
        SpecialFiles.MakeLink(Path.Combine(root, "Up"), Path.Combine(outside, "deeper"));
        SpecialFiles.MakeLink(Path.Combine(root, "Chain"), "Away");
        // Loop2 doesn't exist yet when Loop is made; a link may point to nothing, and the next
        // line closes the circle.
        SpecialFiles.MakeLink(Path.Combine(root, "Loop"), "Loop2");
        SpecialFiles.MakeLink(Path.Combine(root, "Loop2"), "Loop");
        return (root, outside);
    }
}
