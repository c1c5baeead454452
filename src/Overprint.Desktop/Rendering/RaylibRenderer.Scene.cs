using System.Numerics;
using Raylib_cs;

namespace Overprint.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    private void DrawScene()
    {
        DrawText("Overprint", new Vector2(16, 12), 22, new Raylib_cs.Color(235, 235, 235, 255));
    }

    private void DisposeResources()
    {
    }
}
