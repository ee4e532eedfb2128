/*
 * Gives views an empty message handler to override when they listen.
 */
namespace Norvale;

public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
