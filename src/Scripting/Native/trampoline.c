/*
 * The C side of every native function the bridge gives Lua.
 *
 * A Lua error must never unwind through a managed frame, so managed bodies never raise: they
 * return an error marker and a message instead. This trampoline is the C function Lua actually
 * calls. It runs the managed body (a function pointer kept as upvalue 1) and, when the body has
 * returned the marker, raises the message with lua_error from here, where longjmp is safe.
 *
 * The __index of bridge classes and objects lives here too, so a member lookup and a property
 * read cost one C call and no Lua function; and the start of every call into Lua is one call here.
 *
 * Lua's own API is handed in at start-up, so this library needs neither Lua's headers nor a link
 * against Lua's library, and it uses whatever Lua library the process has already loaded.
 */
typedef struct lua_State lua_State;
typedef int (*native_body)(lua_State *L);

#define TYPE_NIL 0
#define TYPE_LIGHTUSERDATA 2

static int registry;
static void *(*to_userdata)(lua_State *L, int index);
static int (*raise_error)(lua_State *L);
static int (*type_of)(lua_State *L, int index);
static int (*raw_get)(lua_State *L, int index);
static int (*raw_geti)(lua_State *L, int index, long long n);
static void (*push_value)(lua_State *L, int index);
static int (*get_top)(lua_State *L);
static void (*set_top)(lua_State *L, int index);
static int (*check_stack)(lua_State *L, int n);
static void (*push_cclosure)(lua_State *L, native_body fn, int n);
static void (*rotate)(lua_State *L, int index, int n);
static void (*call_k)(lua_State *L, int nargs, int nresults, long long ctx, void *k);
static int (*raw_getp)(lua_State *L, int index, const void *p);
static void (*raw_setp)(lua_State *L, int index, const void *p);
static char error_marker;
static char handler_key;

#define upvalue(i) (registry - (i))

void ruvo_init(int registry_index, void *lua_touserdata, void *lua_error, void *lua_type, void *lua_rawget,
               void *lua_rawgeti, void *lua_pushvalue, void *lua_gettop, void *lua_settop, void *lua_checkstack,
               void *lua_pushcclosure, void *lua_rotate, void *lua_callk, void *lua_rawgetp, void *lua_rawsetp)
{
    registry = registry_index;
    to_userdata = (void *(*)(lua_State *, int))lua_touserdata;
    raise_error = (int (*)(lua_State *))lua_error;
    type_of = (int (*)(lua_State *, int))lua_type;
    raw_get = (int (*)(lua_State *, int))lua_rawget;
    raw_geti = (int (*)(lua_State *, int, long long))lua_rawgeti;
    push_value = (void (*)(lua_State *, int))lua_pushvalue;
    get_top = (int (*)(lua_State *))lua_gettop;
    set_top = (void (*)(lua_State *, int))lua_settop;
    check_stack = (int (*)(lua_State *, int))lua_checkstack;
    push_cclosure = (void (*)(lua_State *, native_body, int))lua_pushcclosure;
    rotate = (void (*)(lua_State *, int, int))lua_rotate;
    call_k = (void (*)(lua_State *, int, int, long long, void *))lua_callk;
    raw_getp = (int (*)(lua_State *, int, const void *))lua_rawgetp;
    raw_setp = (void (*)(lua_State *, int, const void *))lua_rawsetp;
}

void *ruvo_error_marker(void) { return &error_marker; }

static int run(lua_State *L, native_body body)
{
    int results = body(L);
    if (results == 2 && to_userdata(L, -2) == &error_marker)
        return raise_error(L); /* the message is on top */
    return results;
}

/* The body at `index` when it holds one (a light userdata); nil, or anything else a script may have
   put there through the debug library, is none. */
static native_body body_at(lua_State *L, int index)
{
    return type_of(L, index) == TYPE_LIGHTUSERDATA ? (native_body)to_userdata(L, index) : 0;
}

int ruvo_trampoline(lua_State *L)
{
    return run(L, (native_body)to_userdata(L, upvalue(1)));
}

/*
 * __index(self, key): upvalue 1 the members, where a method is a function (returned as it is) and
 * a property or field the body of its getter (run here with self alone); upvalue 2 the fallback
 * body for any other key (run with self and key), or nil: the key reads as nil.
 */
int ruvo_index(lua_State *L)
{
    native_body body;
    push_value(L, 2);
    switch (raw_get(L, upvalue(1)))
    {
    case TYPE_NIL:
        break;
    case TYPE_LIGHTUSERDATA:
        body = (native_body)to_userdata(L, -1);
        set_top(L, 1);
        return run(L, body);
    default:
        return 1;
    }
    if ((body = body_at(L, upvalue(2))) == 0) return 0;
    set_top(L, 2); /* also when a script calls __index itself with other than two values */
    return run(L, body);
}

/*
 * The message handler of every call into Lua. It runs the environment's own handler (a Lua
 * function kept in the registry, see ruvo_set_handler) only when there is an error, so a call pushes
 * a plain C function instead of looking a handler up.
 */
static int handler(lua_State *L)
{
    raw_getp(L, registry, &handler_key);
    rotate(L, -2, 1); /* handler, message */
    call_k(L, 1, 1, 0, 0);
    return 1;
}

/* Pops the function on top of the stack and makes it the state's message handler. */
void ruvo_set_handler(lua_State *L)
{
    raw_setp(L, registry, &handler_key);
}

/*
 * The start of a call into Lua: room for `room` values, then the message handler and, when given
 * by its reference, the function. Returns the stack top before the call, or -1 when the stack
 * cannot grow. Neither step runs Lua code or raises.
 */
int ruvo_begin_call(lua_State *L, int room, int function)
{
    int base;
    if (!check_stack(L, room)) return -1;
    base = get_top(L);
    push_cclosure(L, handler, 0);
    if (function != 0) raw_geti(L, registry, function);
    return base;
}
