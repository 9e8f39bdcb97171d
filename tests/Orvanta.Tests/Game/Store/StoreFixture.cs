/*
 * Prepares a game for store tests and undoes the shared state afterwards. The constructor resets
 * the store statics and removes the sandbox delays; a test then sets its settings and Reply, calls
 * NewController and, for web answers, waits with StepUntil. The transport, the statics and
 * StoreClient.Current are shared by the whole process, so Dispose clears the transport and statics
 * again.
 */
using System.Net;
using Orvanta.Runtime;
using WebRequest = Orvanta.Runtime.WebRequest;

namespace Orvanta.Tests.Game.Store;

/// <summary>A game with resources, analytics and a store controller on the sandbox store.</summary>
public abstract class StoreFixture : GameTestBase, IDisposable
{
    /// <summary>
    /// Null until NewController runs, and replaced on each call.
    /// </summary>
    protected ResourceManager resources = null!;

    protected StoreFixture()
    {
        IAPController.ResetStatics();
        MoreGamesDialog.ResetStatics();
        PurchaseDialog.ResetStatics();
        // With no delays, the three frames of NewController are enough for the store to become
        // Ready.
        StoreClient.Current.InitializeDelay = 0;
        StoreClient.Current.PurchaseDelay = 0;
    }

    protected IAPController NewController(bool ready = true)
    {
        new SceneObject("TrackingController").AddComponent<TrackingController>();
        resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        var c = new SceneObject("IAPController").AddComponent<IAPController>();
        if (ready) host.Step(3);
        return c;
    }

    /// <summary>Steps frames (with real time passing, for the network thread) until the condition holds.</summary>
    protected void StepUntil(Func<bool> done, double seconds = 5)
    {
        // Running out of time is not reported; the caller must assert the result.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    protected static void Reply(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> reply) =>
        WebRequest.UseTransport(new ScriptedHandler(reply));

    protected static HttpResponseMessage Text(string body, HttpStatusCode code = HttpStatusCode.OK) =>
        new(code) { Content = new StringContent(body) };

    /// <summary>
    /// Listing IDisposable again on the class makes a call through the interface land here instead
    /// of in the base, so base.Dispose must be called by hand, last.
    /// </summary>
    void IDisposable.Dispose()
    {
        WebRequest.UseTransport(null);
        IAPController.ResetStatics();
        MoreGamesDialog.ResetStatics();
        PurchaseDialog.ResetStatics();
        base.Dispose();
    }

    sealed class ScriptedHandler : HttpMessageHandler
    {
        readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> reply;
        public ScriptedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> reply) => this.reply = reply;
        /// <summary>
        /// Answers from the delegate, so no request leaves the process. The token is passed on so
        /// that a reply can wait until it is cancelled.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => reply(request, token);
    }
}
