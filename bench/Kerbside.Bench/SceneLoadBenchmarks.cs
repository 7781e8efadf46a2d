using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Kerbside.Game;

namespace Kerbside.Bench;

/// <summary>
/// What reading a scene file costs: our line-keeping parse beside the framework's own JSON
/// document over the same bytes (its bare twin), and the whole load of each real scene.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };
    private EngineContext _engine = null!;
    private SceneEntry _entry = null!;
    private byte[] _bytes = [];

    [Params("MainMenu", "City parking")]
    public string Scene { get; set; } = "MainMenu";

    [GlobalSetup]
    public void Setup()
    {
        _engine = KerbsideGame.CreateEngine(new GameOptions());
        _entry = _engine.Content.FindScene(Scene)!;
        _bytes = File.ReadAllBytes(_entry.FilePath);
    }

    [Benchmark(Baseline = true)]
    public int ParseAsJsonDocument()
    {
        using var document = JsonDocument.Parse(_bytes, DocumentOptions);
        return document.RootElement.GetArrayLengthOrZero();
    }

    [Benchmark]
    public int ParseKeepingLines() => ContentJson.Parse(_entry.FilePath, _bytes).Line;

    [Benchmark]
    public int LoadScene() => _engine.Scenes.LoadNow(_entry).Components.Count;

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}

internal static class JsonElementLength
{
    public static int GetArrayLengthOrZero(this JsonElement element) => element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : element.EnumerateObject().Count();
}
