namespace Varnik.Client.Api;

/// <summary>
/// A failed call as a screen shows it: the text, and whether a change it asked for may have been made because no
/// answer came (the screen then offers to look before trying again).
/// </summary>
public readonly record struct CallFailure(string Text, bool ChangeMayHaveBeenMade)
{
    public static CallFailure Of(WebAPIRequest request, string text) => new(text, request.ChangeMayHaveBeenMade);
}
