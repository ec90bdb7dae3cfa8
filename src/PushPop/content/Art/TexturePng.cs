using Engine;

/// <summary>PNG files of textures, for looking at generated art; the encoding itself is the shared <see cref="PngWriter"/>.</summary>
internal static class TexturePng
{
    public static void Write(string path, Texture2D texture) => File.WriteAllBytes(path, Encode(texture));

    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var rgba = new byte[w * h * 4];
        var px = texture.pixels;
        // PNG rows run top-down; textures keep the bottom row first.
        for (int row = 0; row < h; row++)
        {
            int o = row * w * 4, src = (h - 1 - row) * w;
            for (int x = 0; x < w; x++, o += 4)
            {
                var c = px[src + x];
                rgba[o] = c.r; rgba[o + 1] = c.g; rgba[o + 2] = c.b; rgba[o + 3] = c.a;
            }
        }
        return PngWriter.Encode(w, h, rgba);
    }
}
