using System.Collections;
using com.quorvane.engine.net;
using com.quorvane.engine.rendering;

namespace com.quorvane.foodgame.ui;

/// <summary>Downloads of other players' and the player's own photos, shared by the vote and results screens.</summary>
internal static class PhotoDownload
{
    /// <summary>A photo is a few hundred kilobytes; a download that takes longer than this has stalled.</summary>
    public const int TIMEOUT_SECONDS = 30;

    /// <summary>A download of the photo at <paramref name="url"/>, decoded into a texture when it arrives.</summary>
    public static WebRequest Request(string url)
    {
        var request = WebRequest.GetTexture(url);
        request.timeout = TIMEOUT_SECONDS;
        return request;
    }

    /// <summary>The frame-stepped download: sends the request, waits for it, then hands it to <paramref name="onComplete"/>.</summary>
    public static IEnumerator Run(WebRequest request, Action<WebRequest> onComplete)
    {
        using (request)
        {
            yield return request.SendAsync();
            onComplete(request);
        }
    }

    /// <summary>
    /// The downloaded photo, written to the image cache under <paramref name="imageId"/>; null when the
    /// download failed or was no image, so that nothing broken is ever cached.
    /// </summary>
    public static Texture2D? Keep(WebRequest request, string imageId)
    {
        if (request.result != WebRequestResult.Success || request.texture == null)
        {
            Log.Warning($"Photo {imageId} did not download: {request.error ?? "no image"}");
            return null;
        }
        var texture = request.texture;
        // a second download of one photo (the sign-in's pre-load and a screen's own, in flight together)
        // would leave a texture nobody owns: the screen gets the one the cache holds instead
        if (ImageCacher.TryGetHeld(imageId, out var held))
        {
            EngineObject.Destroy(texture);
            return held;
        }
        texture.name = imageId;
        ImageCacher.WriteTexture(texture, imageId);
        return texture;
    }
}
