using System.Net;
using System.Text;

namespace HexMerge.TestKit;

/// <summary>
/// An HTTP handler that answers from a script instead of the network. Replies are matched by a
/// predicate (first match wins; a reply added with <c>once</c> is used up); unmatched requests get 404.
/// Every request is recorded with its body. A delay waits for <see cref="Release"/> or for a
/// <see cref="ManualTimeProvider"/> to pass it, never for real time.
/// </summary>
public sealed class FakeHttpHandler : HttpMessageHandler
{
    private readonly object _lock = new();
    private readonly List<Rule> _rules = new();
    private readonly List<RecordedRequest> _requests = new();
    private readonly TimeProvider? _clock;

    public FakeHttpHandler(TimeProvider? clock = null) => _clock = clock;

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_lock)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>Completes every reply waiting on <see cref="Hold"/>.</summary>
    public TaskCompletionSource Gate { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FakeHttpHandler Reply(Func<HttpRequestMessage, bool> match, HttpStatusCode status, string body = "", string mediaType = "application/json", bool once = false) =>
        Add(new Rule(match, once) { Status = status, Body = body, MediaType = mediaType });

    /// <summary>Replies 200 with <paramref name="body"/> to requests whose path ends with <paramref name="pathSuffix"/>.</summary>
    public FakeHttpHandler ReplyJson(string pathSuffix, string body, bool once = false) =>
        Reply(r => PathEndsWith(r, pathSuffix), HttpStatusCode.OK, body, once: once);

    /// <summary>Fails matching requests as a broken network would (the client sees an HttpRequestException).</summary>
    public FakeHttpHandler Fail(Func<HttpRequestMessage, bool> match, Exception? error = null, bool once = false) =>
        Add(new Rule(match, once) { Error = error ?? new HttpRequestException("connection refused (fake)") });

    /// <summary>Holds matching replies until <see cref="Release"/> is called.</summary>
    public FakeHttpHandler Hold(Func<HttpRequestMessage, bool> match, HttpStatusCode status, string body = "", bool once = false) =>
        Add(new Rule(match, once) { Status = status, Body = body, MediaType = "application/json", Held = true });

    /// <summary>Answers matching requests after <paramref name="delay"/> of the handler's clock.</summary>
    public FakeHttpHandler Delay(Func<HttpRequestMessage, bool> match, TimeSpan delay, HttpStatusCode status, string body = "", bool once = false) =>
        Add(new Rule(match, once) { Status = status, Body = body, MediaType = "application/json", DelayBy = delay });

    public FakeHttpHandler Respond(Func<HttpRequestMessage, bool> match, Func<HttpRequestMessage, string?, HttpResponseMessage> respond, bool once = false) =>
        Add(new Rule(match, once) { Respond = respond });

    /// <summary>Lets every held reply go.</summary>
    public void Release()
    {
        TaskCompletionSource gate;
        lock (_lock)
        {
            gate = Gate;
            Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        gate.TrySetResult();
    }

    public static bool PathEndsWith(HttpRequestMessage r, string suffix) =>
        r.RequestUri is not null && r.RequestUri.AbsolutePath.EndsWith(suffix, StringComparison.Ordinal);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        Rule? rule;
        Task? held = null;
        lock (_lock)
        {
            _requests.Add(new RecordedRequest(request.Method, request.RequestUri, body, request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value))));
            rule = _rules.FirstOrDefault(r => r.Match(request));
            if (rule is not null && rule.Once)
            {
                _rules.Remove(rule);
            }

            // The gate is taken while the request is recorded: a test that sees the request and then releases
            // must release this request, not leave it waiting for the gate after that.
            if (rule is { Held: true })
            {
                held = Gate.Task;
            }
        }

        if (rule is null)
        {
            return new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = request, Content = new StringContent("") };
        }

        if (held is not null)
        {
            await held.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        if (rule.DelayBy is { } delay)
        {
            await Task.Delay(delay, _clock ?? TimeProvider.System, cancellationToken).ConfigureAwait(false);
        }

        if (rule.Error is not null)
        {
            throw rule.Error;
        }

        if (rule.Respond is not null)
        {
            return rule.Respond(request, body);
        }

        return new HttpResponseMessage(rule.Status)
        {
            RequestMessage = request,
            Content = new StringContent(rule.Body, Encoding.UTF8, rule.MediaType),
        };
    }

    private FakeHttpHandler Add(Rule rule)
    {
        lock (_lock)
        {
            _rules.Add(rule);
        }

        return this;
    }

    /// <summary>One request as the handler saw it.</summary>
    public sealed record RecordedRequest(HttpMethod Method, Uri? Uri, string? Body, IReadOnlyDictionary<string, string> Headers);

    private sealed class Rule(Func<HttpRequestMessage, bool> match, bool once)
    {
        public Func<HttpRequestMessage, bool> Match { get; } = match;

        public bool Once { get; } = once;

        public HttpStatusCode Status { get; init; } = HttpStatusCode.OK;

        public string Body { get; init; } = "";

        public string MediaType { get; init; } = "application/json";

        public Exception? Error { get; init; }

        public bool Held { get; init; }

        public TimeSpan? DelayBy { get; init; }

        public Func<HttpRequestMessage, string?, HttpResponseMessage>? Respond { get; init; }
    }
}
