using Velmora.Server.Realtime;

var builder = WebApplication.CreateBuilder(args);
builder.AddRealtime();
var app = builder.Build();
app.MapGet("/health", () => "ok");
app.MapRealtime();
app.Run();
