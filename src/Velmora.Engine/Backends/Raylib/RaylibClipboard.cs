namespace Velmora.Engine.Backends.Raylib;

/// <summary>The system clipboard, through the window; used on the window's thread while it is open.</summary>
internal sealed class RaylibClipboard : Platform.IClipboard
{
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
