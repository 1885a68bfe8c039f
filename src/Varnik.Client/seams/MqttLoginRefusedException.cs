namespace Varnik.Client.Seams;

/// <summary>The broker answered the connect and refused the login (user name, password or token).</summary>
public sealed class MqttLoginRefusedException(string message) : Exception(message);
