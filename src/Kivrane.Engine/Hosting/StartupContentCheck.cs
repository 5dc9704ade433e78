using System.Globalization;

namespace Kivrane.Engine;

/// <summary>
/// The gate the game passes before it opens its window: the content folder exists, the first
/// scene asked for is one of its scenes, and the whole content passes <see cref="ContentCheck"/>.
/// </summary>
internal static class StartupContentCheck
{
    /// <summary>Starts reading the content; the host sets up its log and components meanwhile.</summary>
    public static ContentCheck Begin(IGameSetup setup, HostOptions options, ResourceStore resources)
    {
        // The usual first scene is needed even when another is asked for: a normal start goes there.
        // The manifest may take a while to make (the game's lists of names), so it is made off this thread.
        return ContentCheck.Begin(resources, () =>
        {
            var manifest = setup.Content;
            return manifest with { Scenes = [.. manifest.Scenes, setup.FirstScene(options)] };
        });
    }

    /// <summary>Waits for the check; a fault in it stops the game with its exit code.</summary>
    public static void Finish(ContentCheck check, HostOptions options, ResourceStore resources, Log log)
    {
        var report = check.Finish();
        if (!Directory.Exists(resources.Root))
            throw new HostException($"the content folder {resources.Root} does not exist; the game has nothing to show.", HostExitCodes.BadContent);
        if (options.Scene is { } asked && !resources.Exists("scenes/" + asked, ".json"))
        {
            var names = resources.SceneNames();
            throw new HostException($"--scene: there is no scene '{asked}'; the scenes are: {(names.Count > 0 ? string.Join(", ", names) : "none")}.",
                HostExitCodes.BadCommandLine);
        }
        if (report.IsClean)
        {
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Content checked: {report.Files} files in {report.Elapsed.TotalMilliseconds:0.0} ms, {report.Held.TotalMilliseconds:0.0} ms of it holding up the start."));
            return;
        }
        foreach (var p in report.Problems) log.Error("Bad content: " + p);
        throw new HostException($"the content in {report.Root} is damaged: {report.BadFiles} file(s) are wrong, each named above. " +
            "Reinstall the game, or mend those files.", HostExitCodes.BadContent);
    }
}
