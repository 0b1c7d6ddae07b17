/*
 * Takes a player's JPEG in and hands it out again over four routes. A caller with an account asks
 * for an upload address, posts the form to it, looks the upload up by its id and then fetches the
 * bytes at the signed address that look-up returns. The two routes that carry bytes ask for no
 * token: the ticket's row says whose upload it is, and the signature vouches for the upload id and
 * expiry. The handlers keep no state between requests; tickets and uploads live in the database,
 * the bytes in the file store, and refusals leave as ApiException.
 */
using System.Globalization;
using com.quorvane.contracts;
using com.quorvane.server.auth;
using com.quorvane.server.data;
using com.quorvane.server.files;
using com.quorvane.server.push;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace com.quorvane.server.api;

/// <summary>Upload addresses, the ticketed upload, uploaded-file look-ups and signed downloads.</summary>
internal static class FileEndpoints
{
    /// <summary>The upload's multipart form, for the API's description: the JPEG in "file".</summary>
    internal sealed record UploadForm([property: System.Text.Json.Serialization.JsonPropertyName(ApiRoutes.UploadFileField)] byte[] File);

    /// <summary>
    /// 5,242,880 bytes; a file of exactly this size still passes. The whole request may be 65,536
    /// bytes longer, 5,308,416, so that a file at the limit is not refused for its form wrapping.
    /// </summary>
    public const int MaxFileBytes = 5 * 1024 * 1024;
    /// <summary>Room for the multipart boundaries and headers around the file.</summary>
    private const int MaxRequestBytes = MaxFileBytes + 64 * 1024;

    /// <summary>
    /// The ApiShape on a route is what OpenApiDescription reads, so a changed refusal or answer
    /// must be changed here too. Token = false stands on the upload and the download, where the
    /// address itself carries the permission.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(ApiRoutes.FilesUploadUrl, UploadUrlAsync).Describe(new ApiShape("A single-use upload address, valid for 10 minutes",
            null, typeof(UploadUrlResponse), []));
        app.MapPost(ApiRoutes.FilesUploadPattern, UploadAsync).Describe(new ApiShape("Upload a JPEG (at most 5 MB, 4096 pixels a side) in the form field \"file\"",
            typeof(UploadForm), typeof(UploadResponse), [ErrorCodes.BadUpload, ErrorCodes.TooLarge, ErrorCodes.NotJpeg, ErrorCodes.Unauthorized])
            { Token = false, RequestContentType = "multipart/form-data" });
        app.MapGet(ApiRoutes.FilePattern, FileAsync).Describe(new ApiShape("A signed download address of an upload, valid for an hour",
            null, typeof(UploadedFileResponse), [ErrorCodes.UnknownUpload]));
        app.MapGet(ApiRoutes.FilesDownloadPattern, DownloadAsync).Describe(new ApiShape("The JPEG's bytes, at a signed address",
            null, null, [ErrorCodes.Forbidden, ErrorCodes.UnknownUpload]) { Token = false, ResponseContentType = "image/jpeg" });
    }

    private static string BaseAddress(HttpContext http)
    {
        // The trailing slash goes because callers append a route prefix directly. With no public
        // address set, the scheme and host of the current request are used, so the result then
        // depends on how the caller reached the server.
        var configured = http.RequestServices.GetRequiredService<ServerOptions>().PublicUrl;
        return configured?.TrimEnd('/') ?? $"{http.Request.Scheme}://{http.Request.Host}";
    }

    private static async Task UploadUrlAsync(HttpContext http)
    {
        var accountId = Caller.AccountId(http);
        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        // The plain ticket leaves only in the answer; the row keeps its hash, and UploadAsync
        // finds the row by hashing the ticket it is given.
        var ticket = Ids.NewSecret();
        await s.GetRequiredService<Db>().WriteAsync(async x =>
        {
            x.UploadTickets.Add(new UploadTicket
            {
                Hash = Ids.Hash(ticket),
                AccountId = accountId,
                ExpiresAt = options.Time.NowMs() + (long)options.UploadTicketLifetime.TotalMilliseconds,
            });
            await x.SaveChangesAsync();
        });
        await Json.WriteAsync(http, new UploadUrlResponse(BaseAddress(http) + ApiRoutes.FilesUploadPrefix + ticket));
    }

    private static async Task UploadAsync(HttpContext http, string ticket)
    {
        // the size is checked before anything is read or buffered
        if (http.Request.ContentLength > MaxRequestBytes)
            throw new ApiException(413, ErrorCodes.TooLarge, "The file is larger than 5 MB.");
        // A body sent without a length passes the check above, because a null length compares as
        // not larger. This cap covers that case and has to be set before the first read, after
        // which the feature turns read-only.
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = MaxRequestBytes;

        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        var db = s.GetRequiredService<Db>();
        var hash = Ids.Hash(ticket);
        var now = options.Time.NowMs();
        // Null stands for an unknown, used or expired ticket alike, so the three get one answer.
        // The ticket is spent before the body is read: an upload refused further down needs a new
        // address.
        var accountId = await db.WriteAsync(async x =>
        {
            var row = await x.UploadTickets.AsNoTracking().FirstOrDefaultAsync(t => t.Hash == hash);
            if (row == null || row.Used || row.ExpiresAt <= now) return null;
            // Two requests with one ticket may both have read the row as unused. The update
            // repeats the condition, so it changes one row for the first and none for the second,
            // and only a count of 1 lets the upload go on.
            var taken = await x.UploadTickets.Where(t => t.Hash == hash && !t.Used).ExecuteUpdateAsync(u => u.SetProperty(t => t.Used, true));
            return taken == 1 ? row.AccountId : null;
        });
        if (accountId == null) throw ApiException.Unauthorized("The upload address is unknown, used or expired; ask for a new one.");

        var bytes = await ReadFileFieldAsync(http);
        if (!JpegCheck.IsJpeg(bytes.Span))
            throw new ApiException(415, ErrorCodes.NotJpeg, "The file is not a JPEG.");

        var store = s.GetRequiredService<IFileStore>();
        var push = s.GetRequiredService<PushService>();
        // The file is stored before its row is written, so a committed row has a file behind it.
        // The price is the clean-up in the catch below.
        var storedName = await store.SaveAsync(bytes, http.RequestAborted);
        var uploadId = Ids.New();
        try
        {
            await db.WriteAsync(async x =>
            {
                x.Uploads.Add(new Upload { Id = uploadId, AccountId = accountId, StoredName = storedName, Size = bytes.Length, CreatedAt = now });
                // Queued on the same context ahead of the one save, so that the message and the
                // upload row are written together.
                push.EnqueueUploadComplete(x, accountId, uploadId);
                await x.SaveChangesAsync();
            });
        }
        catch
        {
            // Without its row the file could not be reached, so it goes before the failure is
            // passed on. The request's cancellation token is left out, since an aborted request
            // may be what led here.
            await store.DeleteAsync(storedName);
            throw;
        }
        // Delivery waits until the write is done and stands outside the try: a failure here must
        // not delete a file whose row is already stored.
        await push.DeliverAsync(accountId);
        await Json.WriteAsync(http, new UploadResponse(uploadId));
    }

    private static async Task<ReadOnlyMemory<byte>> ReadFileFieldAsync(HttpContext http)
    {
        var contentType = http.Request.ContentType;
        if (contentType == null || !MediaTypeHeaderValue.TryParse(contentType, out var media)
            || !"multipart/form-data".Equals(media.MediaType.Value, StringComparison.OrdinalIgnoreCase))
            throw ApiException.BadRequest(ErrorCodes.BadUpload, "Post a multipart form with the file in the field \"file\".");
        // A boundary may arrive quoted, and the reader needs the bare text: "abc" in quotes
        // becomes abc.
        var boundary = HeaderUtilities.RemoveQuotes(media.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200)
            throw ApiException.BadRequest(ErrorCodes.BadUpload, "The multipart form has no boundary.");

        // The body limit holds per section, not for the form as a whole; the request cap set in
        // UploadAsync bounds the sum.
        var reader = new MultipartReader(boundary, http.Request.Body) { BodyLengthLimit = MaxFileBytes, HeadersLengthLimit = 8 * 1024 };
        try
        {
            while (await reader.ReadNextSectionAsync(http.RequestAborted) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !ApiRoutes.UploadFileField.Equals(HeaderUtilities.RemoveQuotes(disposition.Name).Value, StringComparison.Ordinal))
                {
                    // Other fields, and sections without a readable disposition, are read to their
                    // end and dropped, so the file may come after them.
                    await section.Body.CopyToAsync(Stream.Null, http.RequestAborted);
                    continue;
                }
                var buffer = new MemoryStream();
                var chunk = new byte[81920];
                int read;
                while ((read = await section.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
                {
                    // Checked before the chunk is kept: with 5,242,880 bytes buffered, one more
                    // byte gives 413.
                    if (buffer.Length + read > MaxFileBytes) throw new ApiException(413, ErrorCodes.TooLarge, "The file is larger than 5 MB.");
                    buffer.Write(chunk, 0, read);
                }
                // Hands out the stream's own array without a copy, cut to the written length
                // because the array is usually longer. The first matching field wins; what follows
                // it is not read.
                return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
            }
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiException(413, ErrorCodes.TooLarge, "The file is larger than 5 MB.");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // the web server's cap on the bytes read, for a body that came without a length
            throw new ApiException(413, ErrorCodes.TooLarge, "The file is larger than 5 MB.");
        }
        catch (IOException)
        {
            // BadHttpRequestException derives from IOException, so one with a status other than
            // 413 ends here as well, as does a body that breaks off early.
            throw ApiException.BadRequest(ErrorCodes.BadUpload, "The multipart form could not be read.");
        }
        throw ApiException.BadRequest(ErrorCodes.BadUpload, "The form has no field \"file\".");
    }

    private static async Task FileAsync(HttpContext http, string uploadId)
    {
        var accountId = Caller.AccountId(http);
        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        var upload = await s.GetRequiredService<Db>().ReadAsync(x => x.Uploads.AsNoTracking().FirstOrDefaultAsync(u => u.Id == uploadId));
        // a player's uploads are private until a photo record enters them into an event
        if (upload == null || (upload.AccountId != accountId && upload.PhotoId == null))
            throw ApiException.NotFound(ErrorCodes.UnknownUpload, "No such upload.");
        // Whole seconds here, unlike the milliseconds of a ticket's expiry; DownloadAsync compares
        // in seconds too.
        var expires = options.Time.GetUtcNow().ToUnixTimeSeconds() + (long)options.DownloadUrlLifetime.TotalSeconds;
        var signature = s.GetRequiredService<UrlSigner>().Sign(upload.Id, expires);
        // The signature goes into the query unescaped, so Sign has to return text that is legal
        // there.
        var url = $"{BaseAddress(http)}{ApiRoutes.FilesDownloadPrefix}{upload.Id}?expires={expires}&sig={signature}";
        await Json.WriteAsync(http, new UploadedFileResponse(url, upload.Size));
    }

    private static async Task DownloadAsync(HttpContext http, string uploadId)
    {
        var s = http.RequestServices;
        var options = s.GetRequiredService<ServerOptions>();
        var signer = s.GetRequiredService<UrlSigner>();
        var signature = http.Request.Query["sig"].ToString();
        // NumberStyles.None takes digits only, so a sign, a space or a missing value fails. A
        // parameter given twice reads as "1,2" and fails too.
        if (!long.TryParse(http.Request.Query["expires"], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || string.IsNullOrEmpty(signature) || !signer.Verify(uploadId, expires, signature))
            throw ApiException.Forbidden(ErrorCodes.Forbidden, "The download address is not valid.");
        // Checked after the signature, so only a genuinely signed address hears that it has
        // expired. The second named in the address is already too late.
        if (expires <= options.Time.GetUtcNow().ToUnixTimeSeconds())
            throw ApiException.Forbidden(ErrorCodes.Forbidden, "The download address has expired; ask for a new one.");
        var upload = await s.GetRequiredService<Db>().ReadAsync(x => x.Uploads.AsNoTracking().FirstOrDefaultAsync(u => u.Id == uploadId))
                     ?? throw ApiException.NotFound(ErrorCodes.UnknownUpload, "No such upload.");
        // The last refusal comes before the headers below are set, so an error answer does not
        // inherit the image's type and length.
        await using var stream = await s.GetRequiredService<IFileStore>().OpenAsync(upload.StoredName)
                                 ?? throw ApiException.NotFound(ErrorCodes.UnknownUpload, "The file is gone.");
        http.Response.ContentType = "image/jpeg";
        http.Response.ContentLength = stream.Length;
        http.Response.Headers.CacheControl = "private, max-age=3600";
        await stream.CopyToAsync(http.Response.Body, http.RequestAborted);
    }
}
