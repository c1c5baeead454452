/*
 * Adds, changes and deletes targets, and changes the service's settings. A target lives in four
 * places that must agree: the image and feature files, the store's row, the index that queries
 * search, and the in-memory table behind Find. The target methods check their input first, then
 * hold the one-permit semaphore _writes while they touch these places; _targetsLock guards only
 * the table and is held briefly, since a lock cannot span an await. Settings do not use the
 * semaphore: they are written to the store and then to volatile fields that queries read.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Overprint.Engine.Contracts;
using Overprint.Server.Security;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Server.Recognition;

public sealed partial class RecognitionService
{
    /// <summary>
    /// Writes the files first, then the row, then the index and the table, so a row is not stored
    /// before its image and features exist. A process killed in between leaves only orphaned files,
    /// which RemoveLeftovers deletes.
    /// </summary>
    public async Task<Outcome<TargetRecord>> AddAsync(AddTargetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var name = DisplayText.Normalize(request.Name);
        if (CheckName(name) is { } badName)
        {
            return Outcome<TargetRecord>.Refuse(StatusCodes.Status400BadRequest, badName);
        }

        // NaN needs the IsFinite test, because NaN <= 0 is false and would let it through.
        if (request.Width is not { } width || !double.IsFinite(width) || width <= 0)
        {
            return Outcome<TargetRecord>.Refuse(StatusCodes.Status400BadRequest, "bad-width", "The width must be a positive number.");
        }

        var metadata = request.Metadata ?? string.Empty;
        if (CheckMetadata(metadata) is { } badMetadata)
        {
            return Outcome<TargetRecord>.Refuse(StatusCodes.Status400BadRequest, badMetadata);
        }

        // Decoding and extraction are slow and touch no target's stored state, so they run before
        // the semaphore is taken and do not hold up other changes.
        var image = PrepareImage(request.Image);
        if (image.Error is not null)
        {
            return Outcome<TargetRecord>.Refuse(image.Status, image.Error);
        }

        // Waits outside the try: if the wait itself failed, the finally block would otherwise
        // release a permit that was not taken.
        await _writes.WaitAsync().ConfigureAwait(false);
        try
        {
            // Catches a taken name before any file is written. CheckName has refused null and
            // empty names, so name! holds from here on.
            if (_store.NameTaken(name!))
            {
                return Outcome<TargetRecord>.Refuse(StatusCodes.Status409Conflict, "duplicate-name", $"A target named \"{name}\" already exists.");
            }

            var prepared = image.Value!;
            var now = Now();
            // The "N" format gives 32 hex digits without hyphens, which also serve as the file
            // name. Created and Updated start out equal.
            var target = new TargetRecord(Guid.NewGuid().ToString("N"), name!, width, metadata, prepared.Rating, prepared.Format, prepared.Width, prepared.Height, now, now);
            await File.WriteAllBytesAsync(ImagePath(target.Id, target.ImageFormat), prepared.Bytes).ConfigureAwait(false);
            WriteAtomically(FeaturePath(target.Id), prepared.Features.ToBytes());
            // The store has the last word on the name: with a shared catalogue, another server may
            // have taken it since the check above. The two files just written then belong to no
            // row and are removed.
            if (!_store.Insert(target))
            {
                File.Delete(ImagePath(target.Id, target.ImageFormat));
                File.Delete(FeaturePath(target.Id));
                return Outcome<TargetRecord>.Refuse(StatusCodes.Status409Conflict, "duplicate-name", $"A target named \"{name}\" already exists.");
            }

            _index.Add(target.Id, prepared.Features);
            lock (_targetsLock)
            {
                _targets[target.Id] = target;
            }

            _log.LogInformation("Added target {Name} ({Id}), rating {Rating}.", target.Name, target.Id, target.Rating);
            return Outcome<TargetRecord>.Ok(target, StatusCodes.Status201Created);
        }
        finally
        {
            _writes.Release();
        }
    }

    /// <summary>
    /// Changes only the fields the request carries: null keeps the old value, while an empty
    /// metadata text replaces it. The id and the creation time stay as they were.
    /// </summary>
    public async Task<Outcome<TargetRecord>> UpdateAsync(string id, UpdateTargetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var name = DisplayText.Normalize(request.Name);
        // Tests the request's name, not the normalised one, so a text that normalises to null is
        // refused by CheckName and not taken for "no change".
        if (request.Name is not null && CheckName(name) is { } badName)
        {
            return Outcome<TargetRecord>.Refuse(StatusCodes.Status400BadRequest, badName);
        }

        if (request.Width is { } w && (!double.IsFinite(w) || w <= 0))
        {
            return Outcome<TargetRecord>.Refuse(StatusCodes.Status400BadRequest, "bad-width", "The width must be a positive number.");
        }

        if (request.Metadata is not null && CheckMetadata(request.Metadata) is { } badMetadata)
        {
            return Outcome<TargetRecord>.Refuse(StatusCodes.Status400BadRequest, badMetadata);
        }

        // Stays null when no image was sent, which skips every image step below. An empty string
        // is not null, so PrepareImage refuses it as missing.
        Outcome<PreparedImage>? image = request.Image is null ? null : PrepareImage(request.Image);
        if (image?.Error is not null)
        {
            return Outcome<TargetRecord>.Refuse(image.Status, image.Error);
        }

        await _writes.WaitAsync().ConfigureAwait(false);
        try
        {
            // Read under the semaphore, so another call to these methods cannot change or delete
            // the target between this read and the writes below.
            if (Find(id) is not { } old)
            {
                return NotFound<TargetRecord>(id);
            }

            if (name is not null && _store.NameTaken(name, id))
            {
                return Outcome<TargetRecord>.Refuse(StatusCodes.Status409Conflict, "duplicate-name", $"A target named \"{name}\" already exists.");
            }

            // Builds a new record and leaves old untouched: readers may still hold it, and its
            // image format is needed below.
            var target = old with
            {
                Name = name ?? old.Name,
                Width = request.Width ?? old.Width,
                Metadata = request.Metadata ?? old.Metadata,
                Updated = Now(),
            };
            if (image?.Value is { } prepared)
            {
                target = target with { Rating = prepared.Rating, ImageFormat = prepared.Format, ImageWidth = prepared.Width, ImageHeight = prepared.Height };
                // Written beside the target's image and then moved over it, so a reader does not
                // open a half-written file.
                await File.WriteAllBytesAsync(ImagePath(id, prepared.Format) + ".tmp", prepared.Bytes).ConfigureAwait(false);
                File.Move(ImagePath(id, prepared.Format) + ".tmp", ImagePath(id, prepared.Format), overwrite: true);
                // The format is the file's extension: going from jpg to png leaves the .jpg file
                // behind, to be deleted here. With an unchanged format the move has already
                // replaced the file, and deleting would remove the new image.
                if (old.ImageFormat != prepared.Format)
                {
                    File.Delete(ImagePath(id, old.ImageFormat));
                }

                // Must follow every image change: LoadFeatures prefers this cache to the image, so
                // old features would come back at the next start.
                WriteAtomically(FeaturePath(id), prepared.Features.ToBytes());
                _index.Add(id, prepared.Features);
            }

            if (!_store.Update(target))
            {
                return Outcome<TargetRecord>.Refuse(StatusCodes.Status409Conflict, "duplicate-name", $"A target named \"{name}\" already exists.");
            }

            lock (_targetsLock)
            {
                _targets[id] = target;
            }

            _log.LogInformation("Updated target {Name} ({Id}).", target.Name, target.Id);
            return Outcome<TargetRecord>.Ok(target);
        }
        finally
        {
            _writes.Release();
        }
    }

    /// <summary>
    /// Leaves the index first, so that new queries stop matching the target, and deletes the files
    /// last: an interruption before that leaves files without a row, not a row without its image.
    /// Returns the record as it was.
    /// </summary>
    public async Task<Outcome<TargetRecord>> DeleteAsync(string id)
    {
        await _writes.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Find(id) is not { } old)
            {
                return NotFound<TargetRecord>(id);
            }

            _index.Remove(id);
            _store.Delete(id);
            lock (_targetsLock)
            {
                _targets.Remove(id);
            }

            // File.Delete accepts a file that does not exist, so a target whose image or features
            // are gone can still be deleted.
            File.Delete(ImagePath(id, old.ImageFormat));
            File.Delete(FeaturePath(id));
            _log.LogInformation("Deleted target {Name} ({Id}).", old.Name, old.Id);
            return Outcome<TargetRecord>.Ok(old);
        }
        finally
        {
            _writes.Release();
        }
    }

    public DatabaseSettings Settings() => new(_suspended, _minimumVersion);

    /// <summary>
    /// Applies the settings that are not null; an empty minimum version removes the limit. The
    /// version is checked before anything is stored, so a bad one leaves the suspended state
    /// unchanged too.
    /// </summary>
    public Outcome<DatabaseSettings> ChangeSettings(DatabaseSettings change)
    {
        ArgumentNullException.ThrowIfNull(change);
        // Version needs at least two parts: "1.2" is accepted, "2" is refused. Query later parses
        // the stored text without a check of its own.
        if (change.MinimumClientVersion is { Length: > 0 } text && !Version.TryParse(text, out _))
        {
            return Outcome<DatabaseSettings>.Refuse(StatusCodes.Status400BadRequest, "bad-version", $"\"{text}\" is not a version such as 1.2.0.");
        }

        if (change.Suspended is { } suspended)
        {
            // The constructor compares the stored text with exactly "true", so bool.ToString(),
            // which gives "True", would not do. The store comes first: if it throws, the field
            // keeps its old value.
            _store.SetSetting(SuspendedKey, suspended ? "true" : "false");
            _suspended = suspended;
            _log.LogInformation("Recognition database {State}.", suspended ? "suspended" : "resumed");
        }

        if (change.MinimumClientVersion is not null)
        {
            // Null, not an empty string, is what makes Query skip the version check.
            var value = change.MinimumClientVersion.Length == 0 ? null : change.MinimumClientVersion;
            _store.SetSetting(MinimumVersionKey, value);
            _minimumVersion = value;
        }

        return Outcome<DatabaseSettings>.Ok(Settings());
    }

    /// <summary>The time of a change, in whole milliseconds, which every catalogue stores exactly.</summary>
    private static DateTimeOffset Now()
    {
        // A millisecond has 10,000 ticks: for 12.3456789 s the remainder is 6,789 ticks, which
        // leaves 12.345 s.
        var now = DateTimeOffset.UtcNow;
        return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond));
    }

    private static Outcome<T> NotFound<T>(string id) => Outcome<T>.Refuse(StatusCodes.Status404NotFound, "target-not-found", $"No target has the id {id}.");

    /// <summary>
    /// Returns null for an acceptable name. Callers pass the normalised name, so the length limit
    /// applies to the text that is stored, counted in UTF-16 units: an emoji outside the basic
    /// plane takes two.
    /// </summary>
    private ApiError? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return new ApiError("bad-name", "A target needs a name (valid Unicode text).");
        }

        if (name.Length > Limits.MaxNameLength || DisplayText.HasControls(name))
        {
            return new ApiError("bad-name", $"A target's name has at most {Limits.MaxNameLength} characters and no control or bidirectional control characters.");
        }

        return null;
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: "é" takes two and "€" three.
    /// </summary>
    private ApiError? CheckMetadata(string metadata) => Utf8Length(metadata) > Limits.MaxMetadataBytes
        ? new ApiError("metadata-too-large", $"The metadata is larger than {Limits.MaxMetadataBytes} bytes.")
        : null;

    /// <summary>
    /// Turns the request's base64 text into all that a target needs from its image, or a refusal.
    /// The size is read from the header and checked before the decoder allocates any pixels.
    /// </summary>
    private Outcome<PreparedImage> PrepareImage(string? base64)
    {
        if (string.IsNullOrEmpty(base64))
        {
            return Outcome<PreparedImage>.Refuse(StatusCodes.Status400BadRequest, "missing-image", "A target needs an image (base64 JPEG or PNG).");
        }

        byte[] bytes;
        try
        {
            // White space in the text is ignored, but a "data:" prefix is not base64 and ends in
            // the refusal below.
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return Outcome<PreparedImage>.Refuse(StatusCodes.Status400BadRequest, "bad-image", "The image is not valid base64.");
        }

        if (!ImageProbe.TryReadSize(bytes, out var format, out var width, out var height))
        {
            return Outcome<PreparedImage>.Refuse(StatusCodes.Status415UnsupportedMediaType, "unsupported-image", "The image is not a readable JPEG or PNG.");
        }

        if ((long)width * height > Limits.MaxTargetPixels)
        {
            return Outcome<PreparedImage>.Refuse(StatusCodes.Status422UnprocessableEntity, "too-many-pixels", $"The image has {width}x{height} pixels; at most {Limits.MaxTargetPixels} are accepted.");
        }

        using var gray = ImageDecoder.DecodeGray(bytes);
        if (gray is null)
        {
            return Outcome<PreparedImage>.Refuse(StatusCodes.Status415UnsupportedMediaType, "unsupported-image", "The image does not decode as a JPEG or PNG.");
        }

        var features = _targetExtractor.Extract(gray, out var own);
        var rating = _rating.Compute(gray, features, own);
        // Only 0 is refused; an image rated 1 is accepted, and its rating is stored with the
        // target.
        if (rating == 0)
        {
            return Outcome<PreparedImage>.Refuse(StatusCodes.Status422UnprocessableEntity, new ApiError("untrackable-image", $"The image has too few features to be recognised or tracked (rating {rating} of 5).") { Rating = rating });
        }

        // Keeps the uploaded bytes as they came, not re-encoded. The format text becomes the file
        // extension, and ImageOf derives the content type from it, so both must keep using "png".
        return Outcome<PreparedImage>.Ok(new PreparedImage(bytes, format == ImageFormat.Png ? "png" : "jpg", width, height, features, rating));
    }

    private sealed record PreparedImage(byte[] Bytes, string Format, int Width, int Height, ImageFeatures Features, int Rating);
}
