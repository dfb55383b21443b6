using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using TestServers;

namespace Kw5.HotUpdate.Tests.config;

/// <summary>
/// A config server for tests on the loopback HTTPS server: each path gets an answer (plain or
/// encrypted JSON, a status, a redirect, a hang, an endless or oversized body), every request is
/// recorded, and unknown paths answer 404.
/// </summary>
internal sealed class ConfigServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _answers = new(StringComparer.Ordinal);

    private ConfigServer()
    {
    }

    public LoopbackHttpsServer Http { get; private set; } = null!;

    /// <summary>Requests in arrival order.</summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Requests whose client went away before the answer was complete.</summary>
    public ConcurrentQueue<string> Aborted { get; } = new();

    public static async Task<ConfigServer> StartAsync()
    {
        var server = new ConfigServer();
        server.Http = await LoopbackHttpsServer.StartAsync(server.HandleAsync);
        return server;
    }

    /// <summary>"https://127.0.0.1:port/" followed by <paramref name="path"/>.</summary>
    public string Url(string path) => Http.Url(path);

    public int Port => Http.Port;

    public void On(string path, Func<HttpContext, Task> answer) => _answers["/" + path.TrimStart('/')] = answer;

    public static Func<HttpContext, Task> Plain(string text) => ctx => ctx.Response.WriteAsync(text);

    public static Func<HttpContext, Task> Encrypted(string json, string? key = null) =>
        Plain(XXTEA.EncryptToBase64String(json, key ?? ConfigWireKeys.FromBuild().ConfigKey));

    public static Func<HttpContext, Task> Bytes(byte[] body) => ctx => ctx.Response.Body.WriteAsync(body).AsTask();

    public static Func<HttpContext, Task> Status(int code) => ctx =>
    {
        ctx.Response.StatusCode = code;
        return ctx.Response.WriteAsync("{\"package\":{\"version\":{\"res_where\":\"https://error.example/\"}}}");
    };

    public static Func<HttpContext, Task> Redirect(string location) => ctx =>
    {
        ctx.Response.Redirect(location);
        return Task.CompletedTask;
    };

    /// <summary>Answers <paramref name="then"/> only once <paramref name="gate"/> completes.</summary>
    public static Func<HttpContext, Task> After(Task gate, Func<HttpContext, Task> then) => async ctx =>
    {
        await gate;
        await then(ctx);
    };

    public Func<HttpContext, Task> Hang => ctx => Http.HangAsync(ctx);

    public Func<HttpContext, Task> Endless => ctx => Http.StreamForeverAsync(ctx, Encoding.ASCII.GetBytes(new string(' ', 16384)));

    /// <summary>Waits (real time) until <paramref name="count"/> requests have arrived.</summary>
    public async Task WaitForRequestsAsync(int count)
    {
        using var give = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (Requests.Count < count)
        {
            await Task.Delay(5, give.Token);
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        string body = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync();
        string path = context.Request.Path.Value ?? "";
        Requests.Enqueue(new Received(context.Request.Method, path, context.Request.ContentType, body));
        if (!_answers.TryGetValue(path, out Func<HttpContext, Task>? answer))
        {
            context.Response.StatusCode = 404;
            return;
        }

        await answer(context);
        if (context.RequestAborted.IsCancellationRequested) Aborted.Enqueue(path);
    }

    public ValueTask DisposeAsync() => Http.DisposeAsync();

    public sealed record Received(string Method, string Path, string? ContentType, string Body);
}
