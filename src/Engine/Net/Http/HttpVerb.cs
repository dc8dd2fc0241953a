/*
 * Selects a request's HTTP method; only Post sends the form fields.
 */
namespace Engine;

public enum HttpVerb
{
    Get,
    Post,
}
