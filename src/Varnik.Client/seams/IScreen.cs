namespace Varnik.Client.Seams;

/// <summary>A full-screen screen loaded for a stage; <see cref="Component"/> is its controller object.</summary>
public interface IScreen
{
    string Name { get; }
    object? Component { get; }
}
