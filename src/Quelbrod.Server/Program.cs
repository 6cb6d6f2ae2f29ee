using Quelbrod.Server;

var app = QuelbrodServer.Build(args);
app.Run();
