/*
 * struct.c -- packing Lua values into binary strings and back, for Lua 5.1 / LuaJIT.
 *
 * A format is a sequence of options:
 *   >  big endian          <  little endian         =  native endian
 *   !n align fields to at most n bytes (n a power of 2; plain ! = native maximum)
 *   x  one zero byte of padding
 *   b/B signed/unsigned char   h/H short   l/L long   T size_t
 *   in/In signed/unsigned integer of n bytes (1..8, default the size of an int)
 *   cn a string of exactly n bytes; c0 a string whose length is the value just
 *      unpacked before it (packing takes the whole string)
 *   s  a zero-terminated string    f float    d double    ' ' ignored
 * Fields are unaligned until a ! option asks for alignment.
 */

#include <limits.h>
#include <math.h>
#include <stddef.h>
#include <stdint.h>
#include <string.h>

#include "lua.h"
#include "lauxlib.h"

#define MAXINTSIZE 8
#define MAXSIZE    0x7FFFFFFF

typedef struct Header {
  int little;      /* byte order of the following fields */
  size_t align;    /* largest alignment in force (1: none) */
} Header;

struct cD { char c; union { double d; void *p; long l; } u; };
#define NATIVE_ALIGN (offsetof(struct cD, u))

static int native_little(void) {
  const uint16_t one = 1;
  return *(const uint8_t *)&one == 1;
}

static int isdigitc(int c) { return c >= '0' && c <= '9'; }

static size_t getnum(lua_State *L, const char **fmt, size_t df) {
  size_t a = 0;
  if (!isdigitc(**fmt)) return df;
  do {
    a = a * 10 + (size_t)(*(*fmt)++ - '0');
    if (a > MAXSIZE) luaL_error(L, "size in format is too large");
  } while (isdigitc(**fmt));
  return a;
}

/* Size of one option; 0 for options without data, and for c0 and s. */
static size_t optsize(lua_State *L, char opt, const char **fmt) {
  switch (opt) {
    case 'B': case 'b': return sizeof(char);
    case 'H': case 'h': return sizeof(short);
    case 'L': case 'l': return sizeof(long);
    case 'T': return sizeof(size_t);
    case 'f': return sizeof(float);
    case 'd': return sizeof(double);
    case 'x': return 1;
    case 'c': return getnum(L, fmt, 1);
    case 'i': case 'I': {
      size_t sz = getnum(L, fmt, sizeof(int));
      if (sz < 1 || sz > MAXINTSIZE)
        luaL_error(L, "integer size %d out of the range 1..%d", (int)sz, MAXINTSIZE);
      return sz;
    }
    default: return 0;
  }
}

static size_t padding(lua_State *L, size_t len, const Header *h, char opt, size_t size) {
  size_t align = size;
  (void)L;
  if (opt == 'c' || opt == 's' || opt == 'x' || align <= 1 || h->align <= 1) return 0;
  if (align > h->align) align = h->align;
  return (align - (len & (align - 1))) & (align - 1);
}

/* Applies the control options; returns 1 if opt was one. */
static int control(lua_State *L, char opt, const char **fmt, Header *h) {
  switch (opt) {
    case ' ': return 1;
    case '>': h->little = 0; return 1;
    case '<': h->little = 1; return 1;
    case '=': h->little = native_little(); return 1;
    case '!': {
      size_t a = getnum(L, fmt, NATIVE_ALIGN);
      if (a == 0 || (a & (a - 1)) != 0) luaL_error(L, "alignment %d is not a power of 2", (int)a);
      h->align = a;
      return 1;
    }
    default: return 0;
  }
}

static void check_option(lua_State *L, char opt) {
  if (strchr("bBhHlLTiIfdxcs", opt) == NULL || opt == '\0')
    luaL_error(L, "invalid format option '%c'", opt);
}

static void put_integer(luaL_Buffer *b, uint64_t v, int little, size_t size) {
  char buf[MAXINTSIZE];
  size_t i;
  for (i = 0; i < size; i++) {
    buf[little ? i : size - 1 - i] = (char)(v & 0xFF);
    v >>= 8;
  }
  luaL_addlstring(b, buf, size);
}

/* Integral values that fit in size bytes, signed or unsigned; fractions truncate. */
static uint64_t check_integer(lua_State *L, int arg, size_t size) {
  lua_Number n = luaL_checknumber(L, arg);
  double lo = -ldexp(1.0, (int)(8 * size - 1)), hi = ldexp(1.0, (int)(8 * size));
  n = n < 0 ? ceil(n) : floor(n);
  if (!(n >= lo && n < hi))
    luaL_argerror(L, arg, lua_pushfstring(L, "value out of range for a %d-byte integer", (int)size));
  return n < 0 ? (uint64_t)(int64_t)n : (uint64_t)n;
}

static int Lpack(lua_State *L) {
  const char *fmt = luaL_checkstring(L, 1);
  Header h;
  luaL_Buffer b;
  int arg = 2;
  size_t total = 0;
  h.little = native_little();
  h.align = 1;
  luaL_buffinit(L, &b);
  while (*fmt) {
    char opt = *fmt++;
    size_t size, pad;
    if (control(L, opt, &fmt, &h)) continue;
    check_option(L, opt);
    size = optsize(L, opt, &fmt);
    pad = padding(L, total, &h, opt, size);
    total += pad;
    while (pad--) luaL_addchar(&b, '\0');
    switch (opt) {
      case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
        put_integer(&b, check_integer(L, arg++, size), h.little, size);
        break;
      case 'x':
        luaL_addchar(&b, '\0');
        break;
      case 'f': {
        float f = (float)luaL_checknumber(L, arg++);
        uint32_t u;
        memcpy(&u, &f, sizeof u);
        put_integer(&b, u, h.little, sizeof u);
        break;
      }
      case 'd': {
        double d = luaL_checknumber(L, arg++);
        uint64_t u;
        memcpy(&u, &d, sizeof u);
        put_integer(&b, u, h.little, sizeof u);
        break;
      }
      case 'c': {
        size_t len;
        const char *s = luaL_checklstring(L, arg, &len);
        if (size == 0) size = len;
        if (len < size)
          luaL_argerror(L, arg, lua_pushfstring(L, "string too short (%d bytes for 'c%d')", (int)len, (int)size));
        luaL_addlstring(&b, s, size);
        arg++;
        break;
      }
      case 's': {
        size_t len;
        const char *s = luaL_checklstring(L, arg, &len);
        if (strlen(s) != len) luaL_argerror(L, arg, "string contains zeros");
        luaL_addlstring(&b, s, len + 1);
        size = len + 1;
        arg++;
        break;
      }
      default: break;
    }
    total += size;
  }
  luaL_pushresult(&b);
  return 1;
}

static int Lunpack(lua_State *L) {
  size_t len;
  const char *fmt = luaL_checkstring(L, 1);
  const char *data = luaL_checklstring(L, 2, &len);
  lua_Number start = luaL_optnumber(L, 3, 1);
  size_t pos;
  int n = 0;
  Header h;
  h.little = native_little();
  h.align = 1;
  luaL_argcheck(L, start >= 1 && start == floor(start), 3, "position must be an integer of 1 or more");
  luaL_argcheck(L, start <= (lua_Number)len + 1, 3, "position past the end of the data");
  pos = (size_t)start - 1;
  lua_settop(L, 2);
  while (*fmt) {
    char opt = *fmt++;
    size_t size;
    if (control(L, opt, &fmt, &h)) continue;
    check_option(L, opt);
    size = optsize(L, opt, &fmt);
    pos += padding(L, pos, &h, opt, size);
    if (pos > len || size > len - pos)
      luaL_error(L, "data string too short for option '%c' at position %d", opt, (int)pos + 1);
    luaL_checkstack(L, 2, "too many results");
    switch (opt) {
      case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I': {
        uint64_t v = 0;
        size_t i;
        for (i = 0; i < size; i++) {
          uint8_t byte = (uint8_t)data[pos + (h.little ? size - 1 - i : i)];
          v = (v << 8) | byte;
        }
        if (opt == 'b' || opt == 'h' || opt == 'l' || opt == 'i') {
          if (size < 8 && (v >> (8 * size - 1)) & 1) v |= ~(uint64_t)0 << (8 * size);
          lua_pushnumber(L, (lua_Number)(int64_t)v);
        } else {
          lua_pushnumber(L, (lua_Number)v);
        }
        n++;
        break;
      }
      case 'x':
        break;
      case 'f': case 'd': {
        uint64_t v = 0;
        size_t i;
        for (i = 0; i < size; i++)
          v = (v << 8) | (uint8_t)data[pos + (h.little ? size - 1 - i : i)];
        if (opt == 'f') {
          uint32_t u = (uint32_t)v;
          float f;
          memcpy(&f, &u, sizeof f);
          lua_pushnumber(L, (lua_Number)f);
        } else {
          double d;
          memcpy(&d, &v, sizeof d);
          lua_pushnumber(L, d);
        }
        n++;
        break;
      }
      case 'c':
        if (size == 0) {
          lua_Number l;
          if (n == 0 || lua_type(L, -1) != LUA_TNUMBER)
            luaL_error(L, "format 'c0' needs a previous size");
          l = lua_tonumber(L, -1);
          lua_pop(L, 1);
          n--;
          if (l < 0 || l != floor(l)) luaL_error(L, "invalid length %f for format 'c0'", (double)l);
          if (l > (lua_Number)(len - pos))
            luaL_error(L, "data string too short for a %d-byte string at position %d", (int)l, (int)pos + 1);
          size = (size_t)l;
        }
        lua_pushlstring(L, data + pos, size);
        n++;
        break;
      case 's': {
        const char *e = (const char *)memchr(data + pos, '\0', len - pos);
        if (e == NULL) luaL_error(L, "unfinished string at position %d", (int)pos + 1);
        size = (size_t)(e - (data + pos)) + 1;
        lua_pushlstring(L, data + pos, size - 1);
        n++;
        break;
      }
      default: break;
    }
    pos += size;
  }
  lua_pushnumber(L, (lua_Number)pos + 1);
  return n + 1;
}

static int Lsize(lua_State *L) {
  const char *fmt = luaL_checkstring(L, 1);
  size_t total = 0;
  Header h;
  h.little = native_little();
  h.align = 1;
  while (*fmt) {
    char opt = *fmt++;
    size_t size;
    if (control(L, opt, &fmt, &h)) continue;
    check_option(L, opt);
    size = optsize(L, opt, &fmt);
    if (opt == 's' || (opt == 'c' && size == 0))
      luaL_argerror(L, 1, "options 'c0' and 's' have no fixed size");
    total += padding(L, total, &h, opt, size) + size;
    if (total > MAXSIZE) luaL_argerror(L, 1, "format size too large");
  }
  lua_pushnumber(L, (lua_Number)total);
  return 1;
}

int luaopen_struct(lua_State *L) {
  static const luaL_Reg funcs[] = {
    {"pack", Lpack}, {"unpack", Lunpack}, {"size", Lsize}, {NULL, NULL}
  };
  /* like other Lua 5.1 C modules, it also sets the global "struct" */
  luaL_register(L, "struct", funcs);
  return 1;
}
