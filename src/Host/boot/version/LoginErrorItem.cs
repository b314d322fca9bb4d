/*
 * One id and message pair, held in LoginErrorList's data list.
 */
namespace Ostrel;

public sealed class LoginErrorItem
{
    public int id;
    public string? msg;
}
