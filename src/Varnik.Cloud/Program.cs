// The stand-in cloud service. Its routes, database and plant simulator are filled in by their own modules.
var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/", () => "Varnik stand-in cloud service");
app.Run();
