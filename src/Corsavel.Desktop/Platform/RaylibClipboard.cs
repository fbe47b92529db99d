using Corsavel.Engine.Platform;
using Raylib_cs;

namespace Corsavel.Desktop.Platform;

/// <summary>The desktop clipboard through raylib (the window must be open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
