/*
 * Guards the public face of the vision assembly. Reflection walks the exported types and collects
 * the places where an OpenCvSharp type shows, so one failure lists them together. The other tests
 * cover GrayImage: pixels with a stride go in and packed rows come out, sizes that do not fit are
 * refused, and its features match in number those of the Mat decoded from the same bytes.
 */
using System.Reflection;
using Overprint.Vision.Recognition.Features;
using Overprint.Vision.Synthesis;

namespace Overprint.Vision.Tests;

public sealed class PublicSurfaceTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a leak is reported at the type that declares
    /// it and not again at each subclass.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void No_public_member_of_the_vision_assembly_shows_an_OpenCV_type()
    {
        var leaks = new List<string>();
        foreach (var type in typeof(GrayImage).Assembly.GetExportedTypes())
        {
            if (type.BaseType is { } baseType && IsOpenCv(baseType))
            {
                leaks.Add($"{type} derives from {baseType}");
            }

            leaks.AddRange(type.GetInterfaces().Where(IsOpenCv).Select(i => $"{type} implements {i}"));
            // Accessors are special-named methods; skipping them keeps a property or event from
            // being reported twice, since TypesOf reads its type directly.
            foreach (var member in type.GetMembers(Declared).Where(m => m is not MethodBase { IsSpecialName: true }))
            {
                leaks.AddRange(TypesOf(member).Where(IsOpenCv).Select(t => $"{type}.{member.Name} shows {t}"));
            }
        }

        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks));
    }

    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(3, 2, 8)]
    [InlineData(1, 1, 1)]
    public void Pixels_given_with_a_stride_come_back_rows_packed(int width, int height, int stride)
    {
        // The last row needs no padding, so the buffer may be shorter than stride × height: width
        // 3, height 2 and stride 8 give 8 + 3 = 11 bytes.
        var pixels = new byte[stride * (height - 1) + width];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Row 0 holds 1, 2, 3 and row 1 holds 11, 12, 13. No pixel is 0, so padding taken
                // for a pixel would show.
                pixels[y * stride + x] = (byte)(10 * y + x + 1);
            }
        }

        using var image = GrayImage.FromPixels(pixels, width, height, stride);

        Assert.Equal((width, height), (image.Width, image.Height));
        var expected = Enumerable.Range(0, height).SelectMany(y => Enumerable.Range(0, width).Select(x => (byte)(10 * y + x + 1)));
        Assert.Equal(expected, image.ToPixels());
    }

    /// <summary>
    /// One row for each reason: a stride of 3 is less than the width of 4, 7 bytes are one short of
    /// 4 + 4, and a width of 0 leaves no image.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 3, 8)]
    [InlineData(4, 2, 4, 7)]
    [InlineData(0, 2, 4, 8)]
    public void Pixels_that_do_not_fit_their_size_are_refused(int width, int height, int stride, int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => GrayImage.FromPixels(new byte[length], width, height, stride));
    }

    [Fact]
    public void A_decoded_image_extracts_the_same_features_as_the_matrix_behind_it()
    {
        using var page = PageGenerator.Generate(3);
        OpenCvSharp.Cv2.ImEncode(".png", page, out var png);
        using var image = ImageDecoder.DecodeGray(png);
        using var mat = ImageDecoder.DecodeGrayMat(png);
        Assert.NotNull(image);
        Assert.NotNull(mat);

        var extractor = FeatureExtractor.ForQueries();
        Assert.Equal(extractor.Extract(mat).Count, extractor.Extract(image).Count);
        Assert.True(extractor.Extract(image).Count > 0);
    }

    /// <summary>
    /// Arrays, by-ref and pointer types are judged by their element and generic types by their
    /// arguments, to any depth: List&lt;Mat[]&gt; leads to Mat[], then to Mat. A type outside any
    /// namespace has a null Namespace and counts as no match.
    /// </summary>
    private static bool IsOpenCv(Type type) =>
        type.HasElementType ? IsOpenCv(type.GetElementType()!)
        : type.IsGenericType ? type.GetGenericArguments().Any(IsOpenCv)
        : type.Namespace?.StartsWith("OpenCvSharp", StringComparison.Ordinal) == true;

    /// <summary>
    /// Nested types fall to the empty case; the exported ones are visited by the test's outer loop
    /// as types of their own.
    /// </summary>
    private static IEnumerable<Type> TypesOf(MemberInfo member) => member switch
    {
        FieldInfo field => [field.FieldType],
        PropertyInfo property => [property.PropertyType, .. property.GetIndexParameters().Select(p => p.ParameterType)],
        MethodBase method => [.. method is MethodInfo m ? [m.ReturnType] : Array.Empty<Type>(), .. method.GetParameters().Select(p => p.ParameterType)],
        EventInfo e => e.EventHandlerType is { } handler ? [handler] : [],
        _ => [],
    };
}
