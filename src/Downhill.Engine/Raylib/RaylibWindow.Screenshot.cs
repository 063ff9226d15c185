/*
 * Redraws the last view on request, reads the pixels back and exports them to the given path,
 * returning false when there is no open window, no view or no written file.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>Saving the drawn frame as PNG.</summary>
public sealed unsafe partial class RaylibWindow
{
    public bool SaveScreenshot(string path)
    {
        if (!_open || _view == null) return false;
        _pendingScreenshot = path;
        _screenshotOk = false;
        // Draw the current state once more and read it back before the buffers swap.
        RL.BeginDrawing();
        DrawFrame(_view);
        Capture();
        RL.EndDrawing();
        return _screenshotOk;
    }

    void Capture()
    {
        var path = _pendingScreenshot!;
        _pendingScreenshot = null;
        // Raylib batches its draws; without this flush the last ones could be missing from the
        // pixels read next.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            _screenshotOk = RL.ExportImage(img, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write screenshot {path}: {e.Message}");
            _screenshotOk = false;
        }
        finally { RL.UnloadImage(img); }
    }
}
