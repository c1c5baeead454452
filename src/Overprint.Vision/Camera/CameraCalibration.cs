/*
 * Turns an OpenCV calibration file into the intrinsics that match the frames being processed. Load
 * checks the file in stages (existence, format, matrix, distortion, image size) and stops at the
 * first failure with null and a reason in problem, while Read looks a matrix up under several
 * accepted names. On success problem is null, and the result is rescaled when the calibration was
 * measured at another size.
 */
using OpenCvSharp;
using Overprint.Engine.Capture;

namespace Overprint.Vision.Camera;

/// <summary>
/// A camera's calibration read from OpenCV's storage format (YAML, XML or JSON): the 3x3
/// <c>camera_matrix</c>, the <c>distortion_coefficients</c>, and the <c>image_width</c> and
/// <c>image_height</c> it was measured at.
/// </summary>
public static class CameraCalibration
{
    /// <summary>
    /// Tried in order: the first name that holds a non-empty matrix wins, so camera_matrix is
    /// preferred when a file also has K.
    /// </summary>
    private static readonly string[] MatrixNames = ["camera_matrix", "cameraMatrix", "K"];
    private static readonly string[] DistortionNames = ["distortion_coefficients", "distCoeffs", "dist_coeffs", "D"];

    /// <summary>The calibration in <paramref name="path"/>; null with the reason when it cannot be read or is incomplete.</summary>
    /// <remarks>Without an image size the calibration is taken to be of the frames' own size (<paramref name="frameWidth"/> x <paramref name="frameHeight"/>).</remarks>
    public static CameraIntrinsics? Load(string path, int frameWidth, int frameHeight, out string? problem)
    {
        if (!File.Exists(path))
        {
            problem = $"the calibration file {path} does not exist";
            return null;
        }

        try
        {
            using var storage = new FileStorage(path, FileStorage.Modes.Read);
            if (!storage.IsOpened())
            {
                problem = $"the calibration file {path} is not in OpenCV's storage format";
                return null;
            }

            using var matrix = Read(storage, MatrixNames);
            if (matrix is null || matrix.Rows != 3 || matrix.Cols != 3)
            {
                problem = $"the calibration file {path} has no 3x3 camera_matrix";
                return null;
            }

            using var k = new Mat();
            // Converting to doubles first makes the At<double> reads below valid whatever number
            // type the file stored.
            matrix.ConvertTo(k, MatType.CV_64FC1);
            var (fx, fy, cx, cy) = (k.At<double>(0, 0), k.At<double>(1, 1), k.At<double>(0, 2), k.At<double>(1, 2));
            // Written as a negated conjunction so that NaN is refused too: fx > 0 is false for
            // NaN, but so is fx <= 0.
            if (!(fx > 0 && fy > 0 && double.IsFinite(cx) && double.IsFinite(cy)))
            {
                problem = $"the calibration file {path} has a camera_matrix without positive focal lengths";
                return null;
            }

            // Stays null when the file has no coefficients or an empty matrix; that is accepted,
            // not reported.
            double[]? distortion = null;
            using (var d = Read(storage, DistortionNames))
            {
                if (d is not null && d.Total() > 0)
                {
                    using var dd = new Mat();
                    d.ConvertTo(dd, MatType.CV_64FC1);
                    // Flattens to a single row, so five coefficients stored as 5x1 or as 1x5 both
                    // give an array of 5.
                    using var row = dd.Reshape(1, 1);
                    row.GetArray(out distortion);
                    if (distortion.Length is not (4 or 5 or 8 or 12 or 14))
                    {
                        problem = $"the calibration file {path} has {distortion.Length} distortion coefficients (4, 5, 8, 12 or 14 expected)";
                        return null;
                    }

                    if (distortion.Any(v => !double.IsFinite(v)))
                    {
                        problem = $"the calibration file {path} has distortion coefficients that are not finite";
                        return null;
                    }
                }
            }

            // Width and height fall back to the frame's separately, and only an integer node
            // counts; a size stored as a real number is treated as absent.
            var width = storage["image_width"] is { IsInt: true } w ? w.ReadInt() : frameWidth;
            var height = storage["image_height"] is { IsInt: true } h ? h.ReadInt() : frameHeight;
            if (width < 1 || height < 1)
            {
                problem = $"the calibration file {path} has an image size of {width}x{height}";
                return null;
            }

            problem = null;
            var measured = new CameraIntrinsics(width, height, fx, fy, cx, cy, distortion);
            // Focal lengths and centre are in pixels of the measured size, so a 1280x720
            // calibration used on 640x360 frames has to go through ScaledTo.
            return width == frameWidth && height == frameHeight ? measured : measured.ScaledTo(frameWidth, frameHeight);
        }
        catch (OpenCVException e)
        {
            problem = $"the calibration file {path} cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// The caller owns the returned matrix and must dispose it; empty candidates are disposed here
    /// before the next name is tried. Null means that no name gave a usable matrix.
    /// </summary>
    private static Mat? Read(FileStorage storage, string[] names)
    {
        foreach (var name in names)
        {
            using var node = storage[name];
            if (node is { IsNone: false })
            {
                var m = node.ReadMat();
                if (!m.Empty())
                {
                    return m;
                }

                m.Dispose();
            }
        }

        return null;
    }
}
