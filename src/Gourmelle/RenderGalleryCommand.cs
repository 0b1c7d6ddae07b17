/*
 * Makes the gallery in two stages that meet in GalleryRun. Run reads the options, opens a host and
 * starts GalleryRun.Shoot as a routine on the engine's loop; Shoot loads a table for each photo,
 * plates it, writes the JPEG and keeps a record of it. Once the loop has ended, Run looks at what
 * Shoot left behind and writes the gallery file only if the whole gallery was shot. The exit code
 * is 0 for a complete gallery, 1 for a failed run and 2 for a wrong command line.
 */
using System.Collections;
using System.Globalization;
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.math;
using com.quorvane.foodgame;
using com.quorvane.foodgame.filters;

namespace com.quorvane.app;

/// <summary>
/// <c>gourmelle render-gallery --out DIR --per-scene N [--seed S]</c>: plates random dishes on every
/// table through the real plating controller, picks a filter and strength for each, shoots the
/// real 1080 × 1080 photo and writes the JPEGs with a gallery file naming each photo's scene,
/// props and filter (the format the server's simulated players read). The game starts as usual
/// (Boot, the scene loader, the content libraries) but without a server. Photo N of a table is
/// plated from the seed, the table and N alone, so a seeded run is reproducible and a shorter run
/// makes the first photos of a longer one.
/// </summary>
public static class RenderGalleryCommand
{
    public const string Usage = "usage: gourmelle render-gallery --out DIR --per-scene N [--seed S] [--window WxH]";

    /// <summary>The photos' JPEG quality: close to what a player's upload carries, at a size worth shipping.</summary>
    const int JPEG_QUALITY = 85;

    /// <summary>Frames for a freshly loaded table to gather its bubbles.</summary>
    const int START_FRAMES = 10;

    /// <summary>Frames after plating, so the occlusion image, shadows and depth follow the dish.</summary>
    const int SETTLE_FRAMES = 3;

    /// <summary>
    /// Options may come in any order, and a repeated one overrides its earlier value. The checks
    /// come before the first folder is created, so a wrong command line leaves no output behind.
    /// </summary>
    public static int Run(CommandLine cl)
    {
        string? outDir = null;
        int perScene = 0;
        int? seed = null;
        var args = cl.extra;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the value whatever it looks like, so "--out --seed" names
            // a folder "--seed". Null means the list ended here.
            string? value = i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--out" when value is not null:
                    outDir = value;
                    break;
                case "--per-scene" when value is not null:
                    // NumberStyles.None lets in digits only, no sign or blanks. As 0 is refused
                    // here, a perScene of 0 after the loop can only mean that the option was not
                    // given. The limit of 99 fits the two-digit number in the file names.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out perScene) || perScene < 1 || perScene > 99)
                        return UsageError($"--per-scene takes a number of photos from 1 to 99, not '{value}'");
                    break;
                case "--seed" when value is not null:
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) return UsageError($"--seed takes a whole number, not '{value}'");
                    seed = s;
                    break;
                default:
                    return UsageError(value is null && a.StartsWith("--", StringComparison.Ordinal) ? $"{a} needs a value" : $"unknown option '{a}'");
            }
        }
        if (outDir is null) return UsageError("--out DIR is needed: the folder the photos and gallery.yaml go to");
        if (perScene == 0) return UsageError("--per-scene N is needed: how many photos each table gets");
        if (cl.scene is not null || cl.plate is not null || cl.frames > 0 || cl.inputScript is not null || cl.drive || cl.server is not null)
            return UsageError("render-gallery takes only --out, --per-scene, --seed, --window and --data-dir");

        int runSeed = seed ?? Environment.TickCount;
        string folder = Path.GetFullPath(outDir);
        // The process ID keeps the temporary folders of runs going on at the same time apart. Only
        // this folder is deleted at the end, not one given by the user.
        string dataFolder = cl.dataDir is not null ? Path.GetFullPath(cl.dataDir) : Path.Combine(Path.GetTempPath(), $"gourmelle-render-gallery-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            var run = new GalleryRun(folder, perScene, runSeed);
            using (var host = new RaylibHost(new RaylibHostOptions
            {
                width = cl.windowWidth,
                height = cl.windowHeight,
                title = "Gourmelle gallery",
                engine = new EngineOptions { dataPath = dataFolder, assemblies = new[] { typeof(Libraries).Assembly } },
            }))
            {
                // Has to be set before host.Run, which holds this thread until the loop ends.
                SceneLoader.firstOpen = loader => loader.StartRoutine(run.Shoot(loader));
                host.Run("Boot");
            }
            // Fail leaves finished false as well, so its reason must be looked at first, or the
            // closed window would be blamed.
            if (run.failure is not null)
            {
                Console.Error.WriteLine("gourmelle: render-gallery: " + run.failure);
                return 1;
            }
            if (!run.finished)
            {
                Console.Error.WriteLine("gourmelle: render-gallery: the window closed before the gallery was done");
                return 1;
            }
            GalleryFile.Write(folder, runSeed, perScene, run.photos);
            foreach (var photo in run.photos) Console.WriteLine($"wrote {Path.Combine(folder, photo.file)} ({photo.scene}, {photo.filter}, {photo.props.Values.Sum()} props)");
            Console.WriteLine($"wrote {Path.Combine(folder, GalleryFile.NAME)}: {run.photos.Count} photos, seed {runSeed}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gourmelle: render-gallery: cannot write to {folder}: {e.Message}");
            return 1;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("display", StringComparison.Ordinal) || e.Message.Contains("window", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"gourmelle: {e.Message}");
            return 1;
        }
        finally
        {
            if (cl.dataDir is null) TryDelete(dataFolder);
        }
    }

    static int UsageError(string message)
    {
        Console.Error.WriteLine("gourmelle: render-gallery: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Called from a finally block, where an escaping exception would replace the run's result, so
    /// a folder that cannot be deleted is left in place.
    /// </summary>
    static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The generator of photo <paramref name="index"/> of <paramref name="scene"/>: the same for the same seed whatever else the run makes.</summary>
    internal static RandomGenerator PhotoRandom(int seed, string scene, int index)
    {
        // An FNV-1a style hash over characters and whole integers, whose products are meant to
        // wrap around. string.GetHashCode would not do: .NET varies it from process to process,
        // and the same seed would then give other dishes.
        uint h = 2166136261u;
        unchecked
        {
            foreach (char c in scene) h = (h ^ c) * 16777619u;
            h = (h ^ (uint)seed) * 16777619u;
            h = (h ^ (uint)index) * 16777619u;
        }
        return new RandomGenerator((int)h);
    }

    /// <summary>
    /// Shoot sets the public fields on the engine's loop and Run reads them after the loop has
    /// ended. At most one of failure and finished is set; neither is if the window was closed
    /// early.
    /// </summary>
    sealed class GalleryRun(string folder, int perScene, int seed)
    {
        public readonly List<GalleryFile.Photo> photos = new();
        public string? failure;
        public bool finished;

        public IEnumerator Shoot(SceneLoader loader)
        {
            var filters = Libraries.FilterLibrary?.Filters ?? Array.Empty<FilterDefinition>();
            GalleryFile.RemoveEarlierPhotos(folder);
            foreach (var scene in Libraries.SceneLibrary.Scenes)
            {
                if (scene.placeholder || string.IsNullOrEmpty(scene.sceneName)) continue;
                for (int index = 1; index <= perScene; index++)
                {
                    // Loaded again for each photo, so that a dish does not start from the one
                    // before it.
                    loader.LoadIntoScene(scene);
                    TactilePlatingLogic? logic = null;
                    // The first pass always waits a frame, as logic is still null. The search is
                    // then repeated frame by frame until the bubbles exist, or is given up after
                    // START_FRAMES and left to the check below.
                    for (int frame = 0; frame < START_FRAMES && (logic == null || logic.AllPropBubbles == null); frame++)
                    {
                        yield return null;
                        logic = EngineObject.FindFirstObjectByType<TactilePlatingLogic>();
                    }
                    if (logic == null || logic.AllPropBubbles == null || logic.SceneCamera == null)
                    {
                        Fail($"the table '{scene.name}' did not start its plating");
                        yield break;
                    }
                    if (logic.TableErrors.Count > 0)
                    {
                        Fail($"the table '{scene.name}' has content mistakes:\n  " + string.Join("\n  ", logic.TableErrors));
                        yield break;
                    }

                    var random = PhotoRandom(seed, scene.name, index);
                    // The order of the draws is part of the result: the last argument is drawn
                    // before Plate runs, then come Plate's own draws, the filter and the strength.
                    // A draw added or moved here changes the photos a given seed produces.
                    RandomDish.Plate(logic, random, random.Range(0.35f, 0.95f));
                    var filter = filters.Count == 0 ? null : filters[random.Range(0, filters.Count)];
                    // Rounded before use, so the photo is shot with the very strength its record
                    // states: 0.678 becomes 0.68 in both.
                    float strength = MathF.Round(random.Range(0.5f, 1f), 2);
                    var camera = logic.SceneCamera!;
                    camera.ToggleOutline(false);
                    logic.SetFilter(filter, strength);
                    for (int frame = 0; frame < SETTLE_FRAMES; frame++) yield return null;

                    var record = logic.FinalPhoto;
                    camera.GetScreenshotTexture(record);
                    var picture = record.photo;
                    if (picture == null)
                    {
                        Fail($"the table '{scene.name}' gave no photo");
                        yield break;
                    }
                    string file = $"{scene.name}-{index:00}.jpg";
                    File.WriteAllBytes(Path.Combine(folder, file), picture.EncodeToJPG(JPEG_QUALITY));
                    // The pixels are encoded by now. Destroying the texture here keeps a long run
                    // from piling them up, and clearing the reference keeps the record from
                    // pointing at a destroyed one.
                    EngineObject.DestroyImmediate(picture);
                    record.photo = null;

                    // Counts the placed props by name; ordinal order keeps the listing the same
                    // under any culture.
                    var props = new SortedDictionary<string, int>(StringComparer.Ordinal);
                    foreach (var definition in logic.GetAllPlacedProps())
                        props[definition.name] = props.GetValueOrDefault(definition.name) + 1;
                    // the no-filter entry has no strength to speak of
                    bool noFilter = filter == null || string.Equals(filter.name, "None", StringComparison.OrdinalIgnoreCase);
                    photos.Add(new GalleryFile.Photo(file, scene.name, filter?.name ?? "none", noFilter ? 0f : strength, props));
                }
            }
            finished = true;
            Application.Quit();
        }

        /// <summary>
        /// Ends the loop but not the routine, so the caller must follow it with yield break.
        /// </summary>
        void Fail(string reason)
        {
            failure = reason;
            Log.Error("render-gallery: " + reason);
            Application.Quit();
        }
    }
}
