namespace com.quorvane.contracts;

/// <summary>Machine-readable "code" values of error bodies, with the status each comes with.</summary>
public static class ErrorCodes
{
    /// <summary>400: the web server could not read the request at all (its line, its path or its headers).</summary>
    public const string BadRequest = "bad_request";
    /// <summary>400: the body is not valid JSON or not the expected shape.</summary>
    public const string BadJson = "bad_json";
    /// <summary>400: a required field or attribute is missing.</summary>
    public const string MissingField = "missing_field";
    /// <summary>400: a field or attribute has the wrong type or an unacceptable value.</summary>
    public const string BadField = "bad_field";
    /// <summary>400: the device id is not 16–128 printable characters.</summary>
    public const string BadDeviceId = "bad_device_id";
    /// <summary>400: the display name, trimmed, is not 2–24 printable characters.</summary>
    public const string BadDisplayName = "bad_display_name";
    /// <summary>400: the user name is not acceptable (the error carries "USERNAME").</summary>
    public const string BadUserName = "bad_user_name";
    /// <summary>400: the password is not acceptable.</summary>
    public const string BadPassword = "bad_password";
    /// <summary>400: a prop of the photo record is not in the catalogue.</summary>
    public const string UnknownProp = "unknown_prop";
    /// <summary>400: the upload is not a multipart form with a "file" field.</summary>
    public const string BadUpload = "bad_upload";

    /// <summary>401: no token, or an unknown or expired token; also an unknown, used or expired upload ticket.</summary>
    public const string Unauthorized = "unauthorized";
    /// <summary>401: the password does not match.</summary>
    public const string BadCredentials = "bad_credentials";

    /// <summary>403: debug events are not allowed on this server.</summary>
    public const string DebugDisabled = "debug_disabled";
    /// <summary>403: the result is not the player's, or a download address is changed, unsigned or expired.</summary>
    public const string Forbidden = "forbidden";
    /// <summary>403: a vote on one's own photo.</summary>
    public const string OwnPhoto = "own_photo";

    /// <summary>404: no route, or no such resource.</summary>
    public const string NotFound = "not_found";
    /// <summary>404: no such user name (the error carries "DETAILS").</summary>
    public const string NoSuchUser = "no_such_user";
    /// <summary>404: the event key is not known.</summary>
    public const string UnknownEvent = "unknown_event";
    /// <summary>404: the scene identifier is not in the catalogue.</summary>
    public const string UnknownScene = "unknown_scene";
    /// <summary>404: no such photo data identifier.</summary>
    public const string UnknownPhoto = "unknown_photo";
    /// <summary>404: no such upload id (or not the player's own).</summary>
    public const string UnknownUpload = "unknown_upload";
    /// <summary>405: the route exists for another method.</summary>
    public const string MethodNotAllowed = "method_not_allowed";

    /// <summary>409: the scene is not in the state the event needs.</summary>
    public const string WrongSceneState = "wrong_scene_state";
    /// <summary>409: the user name is taken (the error carries "USERNAME").</summary>
    public const string UserNameTaken = "user_name_taken";
    /// <summary>409: the upload id was already used by a photo record.</summary>
    public const string UploadUsed = "upload_used";
    /// <summary>409: the balances do not cover the props.</summary>
    public const string InsufficientFunds = "insufficient_funds";
    /// <summary>409: the pair was not issued to this voter, has expired, or does not match.</summary>
    public const string PairNotIssued = "pair_not_issued";
    /// <summary>409: the pair was already judged by this voter.</summary>
    public const string AlreadyVoted = "already_voted";
    /// <summary>409: the voting window of a photo of the pair has closed since the pair was issued.</summary>
    public const string VotingClosed = "voting_closed";
    /// <summary>409: the result is not ready yet.</summary>
    public const string NotReady = "not_ready";

    /// <summary>408: the request's headers did not arrive in time.</summary>
    public const string RequestTimeout = "request_timeout";
    /// <summary>411: an upload without a length.</summary>
    public const string LengthRequired = "length_required";
    /// <summary>413: the upload is larger than 5 MB, or a body larger than 256 KB; also 414 and 431 (request line or headers too long).</summary>
    public const string TooLarge = "too_large";
    /// <summary>415: the upload is not a JPEG.</summary>
    public const string NotJpeg = "not_jpeg";
    /// <summary>429: too many requests; or sign-in locked after repeated failures.</summary>
    public const string RateLimited = "rate_limited";
    public const string LockedOut = "locked_out";
    /// <summary>500: an error of the server; no details are given.</summary>
    public const string Internal = "internal";
    /// <summary>503: the server cannot serve requests now (readiness: its database is starting, failing or damaged).</summary>
    public const string Unavailable = "unavailable";
}
