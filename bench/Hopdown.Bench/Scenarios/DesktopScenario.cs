namespace Hopdown.Bench.Scenarios;

public sealed class DesktopScenario : Scenario
{
    public override string Name => "desktop";
    public override string Measures => "todo";
    public override void Run() { }
}
