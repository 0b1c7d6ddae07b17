namespace com.quorvane.tools.luttool;

/// <summary>Every picture the tool makes (filter tables, scene previews, the bubble disc, the turning dial's ticks, the gallery's video, the sets' surfaces), by its path under the assets folder.</summary>
public static class GeneratedImages
{
    public const string LUT_FOLDER = "textures/luts";
    public const string PREVIEW_FOLDER = "textures/scenes";

    /// <summary>The path under the assets folder and a function that encodes the file.</summary>
    public static IEnumerable<(string path, Func<byte[]> encode)> All()
    {
        foreach (var look in FilterLook.All)
            yield return ($"{LUT_FOLDER}/{look.fileName}.png",
                () => PngWriter.Encode(LutStrip.WIDTH, LutStrip.HEIGHT, LutStrip.Render(look.transform)));
        foreach (var preview in ScenePreview.All)
            yield return ($"{PREVIEW_FOLDER}/{preview.assetName}.png",
                () => PngWriter.Encode(ScenePreview.WIDTH, ScenePreview.HEIGHT, preview.Render()));
        yield return ($"{BubbleDisc.PATH}.png", () => PngWriter.Encode(BubbleDisc.SIZE, BubbleDisc.SIZE, BubbleDisc.Render(), alpha: true));
        yield return ($"{DialTicks.PATH}.png", () => PngWriter.Encode(DialTicks.WIDTH, DialTicks.HEIGHT, DialTicks.Render(), alpha: true));
        yield return ($"{SteamingCup.PATH}.gif", SteamingCup.Encode);
        foreach (var (name, alpha, render) in SetTextures.All)
            yield return ($"{SetTextures.FOLDER}/{name}.png", () => PngWriter.Encode(SetTextures.SIZE, SetTextures.SIZE, render(), alpha));
    }
}
