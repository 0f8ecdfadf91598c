using Chainmarch.Game.Persistence;

namespace Chainmarch.Bench;

/// <summary>The start-up read of the largest save: parsed, its forms mended and every value checked.</summary>
public sealed class SaveLoadBench : IBench
{
    public string Name => "save-load";
    public string Description => "parse and check the save-full-map save, as the start-up load does";
    public int Iterations => 200;
    public int Warmup => 20;

    string text = "";

    public void Setup()
    {
        var source = new SaveBench();
        source.Setup();
        text = source.Text();
    }

    public void Run() => SaveJson.Deserialize(text);
}
