using System.Text.Json;
using Vantle;

/// <summary>The demo's own data for a whole map: its title, the camera's speed and the sky colour.</summary>
internal sealed class RunMapDemoMapData : CustomDataBase
{
    public string title = "";
    public float speed = 10f;
    public string sky = "#FFF4F8";

    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public override string ToJson() => JsonSerializer.Serialize(this, Options);

    public override void FromJson(string json)
    {
        var read = JsonSerializer.Deserialize<RunMapDemoMapData>(json, Options) ?? throw new JsonException("The map data is null.");
        title = read.title ?? "";
        speed = read.speed;
        sky = read.sky ?? sky;
    }
}

/// <summary>The demo's own data for a coin: what it is worth and how fast it spins, in degrees a second.</summary>
internal sealed class RunMapDemoCoinData : CustomDataBase
{
    public int value = 1;
    public float spin = 90f;

    public override string ToJson() => JsonSerializer.Serialize(this, RunMapDemoMapData.Options);

    public override void FromJson(string json)
    {
        var read = JsonSerializer.Deserialize<RunMapDemoCoinData>(json, RunMapDemoMapData.Options) ?? throw new JsonException("The coin data is null.");
        value = read.value;
        spin = read.spin;
    }
}
