/*
 * Keeps each message in call order instead of showing it.
 */
using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

public sealed class FakeRequestUI : IRequestUI
{
    public readonly List<(string Title, string Message)> Messages = new();
    public void ShowYesMessage(string title, string message) => Messages.Add((title, message));
}
