using Ostrel.FxTextures;

// Usage: FxTextures <output folder>. Each picture is a formula of its pixel's place, so the
// textures are ours and the same on every run.
var output = args.Length > 0 ? args[0] : "content/fx/textures";
Directory.CreateDirectory(output);

Draw("fx_glow", 64, 64, (u, v) =>
{
    var d = Radius(u, v);
    var a = Math.Clamp(1f - d, 0f, 1f);
    return (1f, 1f, 1f, a * a);
});

Draw("fx_dust", 64, 64, (u, v) =>
{
    var d = Radius(u, v) + (0.05f * MathF.Sin(u * 7f) * MathF.Sin(v * 9f));
    var a = Math.Clamp(1f - d, 0f, 1f);
    return (1f, 1f, 1f, 0.7f * a * a);
});

// A burst in 4 × 4 frames (first frame top left): a star that opens and fades.
Draw("fx_spark_sheet", 256, 256, (u, v) =>
{
    var column = Math.Min((int)(u * 4f), 3);
    var row = Math.Min((int)(v * 4f), 3);
    var t = ((row * 4) + column) / 15f;
    var x = (u * 4f) - column - 0.5f;
    var y = (v * 4f) - row - 0.5f;
    var r = MathF.Sqrt((x * x) + (y * y)) * 2f;
    var angle = MathF.Atan2(y, x);
    var rays = MathF.Pow(MathF.Abs(MathF.Cos(angle * 3f)), 12f);
    var reach = 0.25f + (0.7f * t);
    var core = Math.Clamp(1f - (r / (0.35f * (1f - t) + 0.05f)), 0f, 1f);
    var spikes = rays * Math.Clamp(1f - (r / reach), 0f, 1f);
    var a = Math.Clamp(core + spikes, 0f, 1f) * (1f - (t * 0.8f));
    return (1f, 0.85f - (0.3f * r), 0.4f, a);
});

// Across the ribbon (u) a bright core with soft edges; along it (v) the same.
Draw("fx_trail", 16, 64, (u, _) =>
{
    var across = 1f - MathF.Abs((u * 2f) - 1f);
    return (1f, 1f, 1f, MathF.Pow(across, 0.6f));
});

Draw("fx_ring", 128, 128, (u, v) =>
{
    var d = Radius(u, v);
    var band = Math.Clamp(1f - (MathF.Abs(d - 0.8f) / 0.12f), 0f, 1f);
    var gap = 0.6f + (0.4f * MathF.Sin(MathF.Atan2(v - 0.5f, u - 0.5f) * 5f));
    return (1f, 1f, 1f, band * gap);
});

// A blade standing up: a pale edge, a darker spine, a gold guard and a grip at the bottom.
Draw("fx_blade", 32, 256, (u, v) =>
{
    var across = MathF.Abs((u * 2f) - 1f);
    var height = 1f - v;
    if (height < 0.14f)
    {
        return across < 0.3f ? (0.35f, 0.2f, 0.1f, 1f) : (0f, 0f, 0f, 0f);
    }

    if (height < 0.18f)
    {
        return (0.95f, 0.75f, 0.2f, 1f);
    }

    var width = 0.55f * Math.Clamp((1f - height) / 0.12f, 0f, 1f);
    if (across > width)
    {
        return (0f, 0f, 0f, 0f);
    }

    var shade = 0.75f + (0.25f * (across / Math.Max(width, 0.001f)));
    return (shade, shade, Math.Min(1f, shade + 0.05f), 1f);
});

Console.WriteLine($"effect textures written to {output}");

void Draw(string name, int width, int height, Func<float, float, (float R, float G, float B, float A)> pixel)
{
    var rgba = new byte[width * height * 4];
    for (var y = 0; y < height; y++)
    {
        for (var x = 0; x < width; x++)
        {
            var (r, g, b, a) = pixel((x + 0.5f) / width, (y + 0.5f) / height);
            var at = ((y * width) + x) * 4;
            rgba[at] = Byte(r);
            rgba[at + 1] = Byte(g);
            rgba[at + 2] = Byte(b);
            rgba[at + 3] = Byte(a);
        }
    }

    PngFile.Write(Path.Combine(output, name + ".png"), width, height, rgba);
}

static byte Byte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);

static float Radius(float u, float v)
{
    var x = (u * 2f) - 1f;
    var y = (v * 2f) - 1f;
    return MathF.Sqrt((x * x) + (y * y));
}
