using Varnik.Cloud;

// Runs the stand-in cloud service alone:
//   dotnet run --project src/Varnik.Cloud -- --http 127.0.0.1:5080 --data DIR [--reset]
//       [--mqtt-port N] [--publish-interval S] [--simulate on|off] [--admin-token T]
CloudOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

// Not disposed: the process-exit handler may still fire after the last line.
var stop = new CancellationTokenSource();
using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

CloudHost host;
try
{
    host = await CloudService.StartAsync(options, stop.Token);
}
catch (Exception e) when (e is CloudPortInUseException or Varnik.Cloud.Data.CloudDataException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

Console.WriteLine($"Varnik stand-in cloud service listening on {host.HttpBase}");
Console.WriteLine($"Data folder: {host.DataDir}");
if (host.Services.GetService<Varnik.Cloud.Live.PlantBroker>() is { } broker)
    Console.WriteLine($"MQTT broker on 127.0.0.1:{broker.Port} (TLS 1.2), root certificate: {host.BrokerCaPath}");
try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
await host.StopAsync();
return 0;
