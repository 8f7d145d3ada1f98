// The least a server can do to answer the load run's configuration reads: one document and its tag held in memory,
// 304 when the tag matches, on a bare minimal API with no middleware, no limits, no metrics and no logging. The load
// run's config mode measured against it (--server this dll) shows what the real server's pipeline costs on top.
var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
var app = builder.Build();
var document = """{"values":{"Tavro_liveops_banner":"nbanugget"}}"""u8.ToArray();
const string Tag = "\"yardstick\"";
app.MapGet("/v1/config", (HttpContext context) =>
{
    context.Response.Headers.ETag = Tag;
    return context.Request.Headers.IfNoneMatch == Tag ? Results.StatusCode(StatusCodes.Status304NotModified) : Results.Bytes(document, "application/json");
});
app.MapGet("/readyz", () => "Healthy");
// The load run sets its configuration through the operator API first; here there is nothing to set.
app.MapPost("/v1/operator/config", () => Results.Created());
await app.RunAsync();
