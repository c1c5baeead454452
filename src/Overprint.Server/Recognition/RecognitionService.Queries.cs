/*
 * Answers a recognition query, refusing in order of cost: service state, client version, frame
 * bytes and header, then decoding and feature count. A frame that passes goes to the index, and
 * the matched id is looked up in the target table. Queries do not wait for the semaphore that
 * serialises changes, so a target can come or go while one runs.
 */
using Microsoft.AspNetCore.Http;
using Overprint.Vision.Recognition;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Server.Recognition;

public sealed partial class RecognitionService
{
    /// <summary>Recognises one JPEG frame: the best target it shows, or no match.</summary>
    public Outcome<(TargetRecord? Target, RecognitionMatch? Match)> Query(byte[] frame, string? clientVersion)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (_suspended)
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status403Forbidden, "database-suspended", "The recognition database is suspended by its operator.");
        }

        // A missing or unparsable client version counts as too old. Version ranks an absent part
        // below 0, so 1.2 is refused when the minimum is 1.2.0.
        if (_minimumVersion is { } minimum && (!Version.TryParse(clientVersion, out var version) || version < Version.Parse(minimum)))
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status426UpgradeRequired, "client-too-old", $"This service needs client version {minimum} or later; the client sent \"{clientVersion}\".");
        }

        if (frame.Length == 0)
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status400BadRequest, "empty-body", "The query has no frame: send one JPEG image as the body.");
        }

        if (ImageProbe.FormatOf(frame) != ImageFormat.Jpeg)
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status415UnsupportedMediaType, "not-jpeg", "The query frame must be a JPEG image.");
        }

        if (!ImageProbe.TryReadSize(frame, out _, out var width, out var height))
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status400BadRequest, "bad-jpeg", "The JPEG frame's header cannot be read.");
        }

        // Uses the header's size, before any pixels are decoded. Without the cast, 50,000 x 50,000
        // would wrap to a negative int and pass.
        if ((long)width * height > Limits.MaxQueryPixels)
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status422UnprocessableEntity, "too-many-pixels", $"The frame has {width}x{height} pixels; at most {Limits.MaxQueryPixels} are accepted.");
        }

        using var gray = ImageDecoder.DecodeGray(frame);
        if (gray is null)
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status400BadRequest, "bad-jpeg", "The JPEG frame does not decode.");
        }

        var features = _queryExtractor.Extract(gray);
        if (features.Count < Limits.MinQueryFeatures)
        {
            return Outcome<(TargetRecord?, RecognitionMatch?)>.Refuse(StatusCodes.Status422UnprocessableEntity, "bad-frame-quality", $"The frame has too few features to recognise anything ({features.Count}).");
        }

        // The second extraction is passed as a function, so it runs only if the index calls it; it
        // reads gray, which stays undisposed until this method returns.
        var match = _index.Recognize(features, () => ImageFeatures.Concat(features, _secondLookExtractor.Extract(gray)));
        // The index and the table change one after the other, so a matched id may have no record
        // here; that is reported as no match.
        var target = match is null ? null : Find(match.Id);
        return Outcome<(TargetRecord?, RecognitionMatch?)>.Ok(target is null ? (null, null) : (target, match));
    }
}
