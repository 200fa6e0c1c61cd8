/*
 * Fetches the inbox and marks items as read, passing each call down from InboxManager through
 * InboxService and InboxApi to InboxOps. InboxOps turns the callback-style request into a task. A
 * failed request faults that task, InboxService wraps the error in an InboxOperationException, and
 * InboxManager turns it into an empty list or false.
 */
using Knockforge.Sdk;
using Newtonsoft.Json.Linq;

namespace ObrixSocial.Inbox;

/// <summary>The transport of the inbox: the common request road turned into awaitable results.</summary>
public class InboxOps : GenericResponseOps
{
    public Task<InboxResponse?> GetInboxAsync(string url, GetInboxRequest request) => MakeRequestAsync<InboxResponse>(url, request);

    public Task MarkAsReadAsync(string url, MarkAsReadRequest request) => MakeVoidRequestAsync(url, request);

    /// <summary>
    /// Status 200 or 201 completes with the answer's data (absent when it has none); another
    /// status, a transport failure or an HTTP error ("Error {code}: {message}") fails it.
    /// </summary>
    public Task<T?> MakeRequestAsync<T>(string url, object request) where T : class
    {
        // Awaiting code is resumed asynchronously, not inside the request's callback. The TrySet
        // calls below let the first outcome win; a later one is ignored instead of throwing.
        var completion = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The remote time-out defaults to 30 seconds and is clamped to 0..300; a configured 0 then
        // waits 300.
        var routine = SocialRequests.Post<T>(url, request, SocialTimeouts.Read("inbox_base_timeout", 30),
            response =>
            {
                // Other statuses fail even without a transport error: a 204, for example, faults
                // the task.
                if (response.responseCode is 200 or 201) completion.TrySetResult(response.data);
                else completion.TrySetException(new Exception(response.errorMessage));
            },
            text => completion.TrySetException(new Exception(text)),
            failed => completion.TrySetException(new Exception(SocialUtils.ErrorText(failed))));
        // Without a live core none of the callbacks above would run, so this one faults the task;
        // otherwise the awaiting caller would hang.
        SocialRequests.Start(routine, text => completion.TrySetException(new Exception(text)), "InboxOps");
        return completion.Task;
    }

    /// <summary>As <see cref="MakeRequestAsync{T}"/>, for an answer whose body is not used.</summary>
    public async Task MakeVoidRequestAsync(string url, object request) => await MakeRequestAsync<JToken>(url, request);
}

/// <summary>Builds the inbox requests; one per process.</summary>
public class InboxApi
{
    const string Tag = "InboxApi";

    static Lazy<InboxApi> _instance = new(() => new InboxApi(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static InboxApi Instance => _instance.Value;

    internal static void ResetForTests() => _instance = new(() => new InboxApi(), LazyThreadSafetyMode.ExecutionAndPublication);

    readonly InboxOps _inboxOps = new();

    public Task<InboxResponse?> GetInboxAsync()
    {
        try
        {
            // The task is returned without being awaited, so this catch sees only what is thrown
            // while the request is built and started. A failed answer travels inside the task to
            // InboxService, which awaits it.
            return _inboxOps.GetInboxAsync(GenericResponseOps.Endpoints.GetInboxEp, new GetInboxRequest());
        }
        catch (Exception e)
        {
            SocialLog.Error(Tag, "Error getting inbox: " + e.Message, e);
            throw;
        }
    }

    public Task MarkAsReadAsync(int inboxItemId)
    {
        try
        {
            return _inboxOps.MarkAsReadAsync(GenericResponseOps.Endpoints.InboxReadEp, new MarkAsReadRequest { Id = inboxItemId });
        }
        catch (Exception e)
        {
            SocialLog.Error(Tag, "Error marking as read: " + e.Message, e);
            throw;
        }
    }
}

/// <summary>The inbox service: every failure becomes a logged <see cref="InboxOperationException"/>.</summary>
public static class InboxService
{
    const string Tag = "InboxService";

    public static async Task<List<InboxItem>> GetInboxAsync()
    {
        try
        {
            var answer = await InboxApi.Instance.GetInboxAsync();
            // A missing answer or missing items counts as an empty inbox. The caller gets its own
            // list, though the items in it are those of the answer.
            return answer?.Items == null ? new List<InboxItem>() : new List<InboxItem>(answer.Items);
        }
        catch (Exception e)
        {
            SocialLog.Error(Tag, "Error getting inbox: " + e.Message, e);
            // The cause stays available as the inner exception; the message itself is fixed.
            throw new InboxOperationException("Failed to retrieve inbox", e);
        }
    }

    public static async Task MarkAsReadAsync(int inboxItemId)
    {
        try
        {
            await InboxApi.Instance.MarkAsReadAsync(inboxItemId);
        }
        catch (Exception e)
        {
            SocialLog.Error(Tag, "Error marking inbox item as read: " + e.Message, e);
            throw new InboxOperationException("Failed to mark inbox item as read", e);
        }
    }
}

/// <summary>The public face of the inbox; it never fails: failures give an empty list or false.</summary>
public static class InboxManager
{
    const string Tag = "InboxManager";

    public static async Task<List<InboxItem>> GetInbox()
    {
        try
        {
            return await InboxService.GetInboxAsync();
        }
        catch (Exception e)
        {
            SocialLog.Error(Tag, "Error getting inbox: " + e.Message, e);
            // To the caller a failure looks the same as an empty inbox; code that must tell them
            // apart can call InboxService, which throws.
            return new List<InboxItem>();
        }
    }

    public static async Task<bool> MarkAsRead(int inboxItemId)
    {
        try
        {
            await InboxService.MarkAsReadAsync(inboxItemId);
            // Reached only after a 200 or 201; an HTTP error 500, for instance, arrives as an
            // InboxOperationException and gives false.
            return true;
        }
        catch (Exception e)
        {
            SocialLog.Error(Tag, "Error marking inbox item as read: " + e.Message, e);
            return false;
        }
    }
}
