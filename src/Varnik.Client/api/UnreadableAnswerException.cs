namespace Varnik.Client.Api;

/// <summary>
/// A success answer whose body is not the call's record (binary, a network's sign-in page, JSON cut short). A step
/// throws it before it stores anything; the request layer ends the chain with its own message.
/// </summary>
public sealed class UnreadableAnswerException(Type record) : Exception("The answer is not a " + record.Name)
{
    public Type Record { get; } = record;
}
