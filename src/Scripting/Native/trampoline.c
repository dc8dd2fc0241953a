/*
 * The C side of every native function the bridge gives Lua.
 *
 * A Lua error must never unwind through a managed frame, so managed bodies never raise: they
 * return an error marker and a message instead. This trampoline is the C function Lua actually
 * calls. It runs the managed body (a function pointer kept as upvalue 1) and, when the body has
 * returned the marker, raises the message with lua_error from here, where longjmp is safe.
 *
 * Lua's own API is handed in at start-up, so this library needs neither Lua's headers nor a link
 * against Lua's library, and it uses whatever Lua library the process has already loaded.
 */
typedef struct lua_State lua_State;
typedef int (*native_body)(lua_State *L);

static int upvalue_1;
static void *(*to_userdata)(lua_State *L, int index);
static int (*raise_error)(lua_State *L);
static char error_marker;

void ruvo_init(int registry_index, void *lua_touserdata, void *lua_error)
{
    upvalue_1 = registry_index - 1;
    to_userdata = (void *(*)(lua_State *, int))lua_touserdata;
    raise_error = (int (*)(lua_State *))lua_error;
}

void *ruvo_error_marker(void) { return &error_marker; }

int ruvo_trampoline(lua_State *L)
{
    native_body body = (native_body)to_userdata(L, upvalue_1);
    int results = body(L);
    if (results == 2 && to_userdata(L, -2) == &error_marker)
        return raise_error(L); /* the message is on top */
    return results;
}
