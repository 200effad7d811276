using Raylib_cs;

namespace Ridgeline.Desktop;

/// <summary>Saves what has been drawn this frame as a PNG, written atomically so a half file never remains.</summary>
internal static unsafe class Screenshot
{
    /// <summary>Null on success, else why it failed. Call after drawing and before the frame ends.</summary>
    public static string? Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null)
            return "the frame could not be read back";
        try
        {
            int size = 0;
            byte* png;
            using (var ext = new Utf8Buffer(".png"))
                png = Raylib.ExportImageToMemory(image, ext.AsPointer(), &size);
            if (png == null || size <= 0)
                return "the frame could not be encoded as PNG";
            string full = Path.GetFullPath(path);
            string tmp = full + ".tmp";
            try
            {
                // The folder was checked before the run; it is not made here.
                using (var fs = Ridgeline.Core.PlainFiles.CreateExclusive(tmp))
                    fs.Write(new ReadOnlySpan<byte>(png, size));
                File.Move(tmp, full, overwrite: true);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                try
                {
                    // Only our own file: a folder in the way stays.
                    if (Ridgeline.Core.FileFacts.KindOfName(tmp) != Ridgeline.Core.FileFacts.Kind.Folder)
                        File.Delete(tmp);
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    // Nothing more to do; say what failed first.
                }
                return e.Message;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
