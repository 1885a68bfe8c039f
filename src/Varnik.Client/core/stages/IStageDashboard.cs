namespace Varnik.Client.Core.Stages;

/// <summary>The equipment list over the main menu: a stage with no screen of its own.</summary>
public sealed class IStageDashboard : IStage
{
}
