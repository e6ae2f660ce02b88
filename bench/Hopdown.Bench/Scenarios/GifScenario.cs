namespace Hopdown.Bench.Scenarios;

public sealed class GifScenario : Scenario
{
    public override string Name => "gif";
    public override string Measures => "todo";
    public override void Run() { }
}
