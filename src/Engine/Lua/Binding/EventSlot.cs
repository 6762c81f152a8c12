/*
 * Lets scripts subscribe to a host event through a slot that pairs the target object with its
 * EventInfo. One metatable serves all slots: its Add and Remove find the slot in the first
 * argument, convert the second to the event's delegate type, and call reflection.
 */
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>What <c>obj.Event</c> gives a script: <c>slot:Add(fn)</c> and <c>slot:Remove(fn)</c> for one event of one object.</summary>
internal sealed class EventSlot
{
    public EventSlot(object? target, EventInfo info)
    {
        Target = target;
        Info = info;
    }

    public object? Target { get; }

    public EventInfo Info { get; }

    public override string ToString() => "event " + Info.Name;

    /// <summary>Creates the shared metatable of event slots and returns its registry reference.</summary>
    public static int CreateMetatable(LuaBindings bindings, IntPtr L)
    {
        var env = bindings.Env;
        lua_createtable(L, 0, 6);
        int meta = lua_gettop(L);
        LuaBindings.SetField(L, meta, "__name", "event");
        LuaBindings.SetField(L, meta, "__metatable", "event");
        lua_createtable(L, 0, 2);
        int methods = lua_gettop(L);
        // The loop variable is new on each pass, so each closure keeps its own add value.
        foreach (bool add in new[] { true, false })
        {
            env.PushWrapped(L, new StackFunction(env, (l, argc) =>
            {
                if (!bindings.TryGetObject(l, 1, out object? o) || o is not EventSlot slot)
                    throw new LuaBindingException("call " + (add ? "Add" : "Remove") + " on an event with ':'");
                // The handler sits at stack index 2, after the slot, but is argument 1 to the
                // script. Nil reads as a null handler.
                var handler = (Delegate?)bindings.ConverterFor(slot.Info.EventHandlerType!).Read(l, 2, 1, slot.Info.Name);
                if (add)
                    slot.Info.AddEventHandler(slot.Target, handler);
                else
                    slot.Info.RemoveEventHandler(slot.Target, handler);
                return 0;
            }));
            LuaBindings.SetFieldFromTop(L, methods, add ? "Add" : "Remove");
        }
        LuaBindings.SetFieldFromTop(L, meta, "__index");
        bindings.PushToString(L, meta);
        bindings.ReleaseFunction.PushRaw(L);
        LuaBindings.SetFieldFromTop(L, meta, "__gc");
        // luaL_ref pops the top value, so everything pushed above the metatable must be consumed
        // by now.
        return luaL_ref(L, RegistryIndex);
    }
}
