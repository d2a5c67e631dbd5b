using Zephra.Contracts;

namespace Zephra.Server;

/// <summary>A call refused with an answer for the client, in the backend's error shape.</summary>
public sealed class ApiException(PlayFabError error) : Exception(error.ErrorMessage)
{
    public PlayFabError Error { get; } = error;
}
