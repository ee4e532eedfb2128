/*
 * pb.c -- protocol buffers for Lua 5.1 / LuaJIT.
 *
 * Schemas are loaded at run time from a binary FileDescriptorSet (what
 * `protoc --descriptor_set_out` writes); messages are encoded from and
 * decoded into plain Lua tables.  Every read is bounds-checked: malformed
 * input raises a Lua error that names the offset, never reads past the
 * buffer, and lengths are checked against the data before anything is
 * allocated for them.
 *
 *   pb.load(set) / pb.loadfile(path) -> true, bytes read | false, message, offset
 *   pb.encode(type, table) -> string          pb.decode(type, data [, table]) -> table
 *   pb.clear([type])                          pb.type(name) -> name, basename, kind
 *   pb.types() -> iterator of pb.type results pb.enum(type, name or number)
 *   pb.field(type, name or number) / pb.fields(type)
 *       -> name, number, type, explicit default, label, oneof name
 *   pb.defaults(type [, table or nil])        pb.option(name, ...)
 *   pb.tohex(s) / pb.fromhex(s)
 *
 * Type names are fully qualified (".pkg.Msg"); the leading dot may be left out.
 * Enums decode to their names (numbers with "enum_as_value"); 64-bit integers
 * decode to numbers, or with "int64_as_string" to "#digits" strings when a
 * double cannot hold them; integer fields also accept such strings and
 * LuaJIT's boxed 64-bit integers.  Absent scalars get their defaults on
 * decode in proto3 messages ("auto_default_values"), in every message with
 * "use_default_values", in none with "no_default_values".
 */

#include <ctype.h>
#include <inttypes.h>
#include <limits.h>
#include <math.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include "lua.h"
#include "lauxlib.h"

#define PB_MAX_DEPTH   100   /* nesting of messages in data and schemas */
#define PB_TCDATA      10    /* LuaJIT's lua_type() for FFI cdata (boxed 64-bit ints) */
#define PB_MAX_EXACT   ((int64_t)1 << 53)  /* larger integers lose bits in a double */

/* wire types */
enum { WT_VARINT = 0, WT_64BIT = 1, WT_BYTES = 2, WT_GSTART = 3, WT_GEND = 4, WT_32BIT = 5 };

/* field types, numbered as in descriptor.proto */
enum {
  T_DOUBLE = 1, T_FLOAT, T_INT64, T_UINT64, T_INT32, T_FIXED64, T_FIXED32, T_BOOL,
  T_STRING, T_GROUP, T_MESSAGE, T_BYTES, T_UINT32, T_ENUM, T_SFIXED32, T_SFIXED64,
  T_SINT32, T_SINT64, T_MAX = T_SINT64
};

enum { L_OPTIONAL = 1, L_REQUIRED = 2, L_REPEATED = 3 };
enum { K_UNDEFINED = 0, K_MESSAGE, K_ENUM };
enum { D_AUTO = 0, D_USE, D_NONE };   /* default-value modes on decode */

static const char *const type_names[] = {
  "?", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool",
  "string", "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64",
  "sint32", "sint64"
};

typedef struct pb_Type pb_Type;

typedef struct pb_Field {
  char *name;
  char *type_name;     /* as written in the schema, kept until resolved */
  char *scope;         /* where a relative type name is looked up from */
  char *default_text;  /* explicit proto2 default, in descriptor text form */
  pb_Type *sub;        /* message or enum type of the field */
  int32_t number;
  int32_t oneof;       /* index into the owner's oneofs, -1 for none */
  uint8_t ftype, label, packed, synthetic_oneof;
} pb_Field;

typedef struct pb_EnumValue { char *name; int32_t number; } pb_EnumValue;

struct pb_Type {
  char *name;              /* fully qualified, with the leading dot */
  const char *basename;    /* points into name */
  int kind, is_map, is_proto3;
  pb_Field *fields;        /* declaration order */
  size_t nfields, capfields;
  pb_Field **byno;         /* sorted by number, rebuilt after each load */
  pb_EnumValue *values;
  size_t nvalues, capvalues;
  char **oneofs;
  size_t noneofs;
  int defaults_ref, meta_ref;
  int custom_defaults;     /* defaults_ref was given by pb.defaults(type, table) */
};

typedef struct pb_State {
  pb_Type **types;         /* every interned name, defined or referenced only */
  size_t ntypes, captypes;
  size_t *slots;           /* open-addressing hash of type names: index + 1 */
  size_t capslots;
  int enum_as_value, int64_as_string, default_mode;
  int default_array, encode_defaults, default_metatable;
} pb_State;

#define PB_STATE_KEY "engine.pb.state"

/* ---------------------------------------------------------------- state */

static size_t hash_name(const char *s) {
  size_t h = 5381;
  while (*s) h = h * 33 + (unsigned char)*s++;
  return h;
}

static pb_Type *find_type_exact(pb_State *S, const char *name) {
  size_t mask, i;
  if (S->capslots == 0) return NULL;
  mask = S->capslots - 1;
  for (i = hash_name(name) & mask; S->slots[i]; i = (i + 1) & mask) {
    pb_Type *t = S->types[S->slots[i] - 1];
    if (strcmp(t->name, name) == 0) return t;
  }
  return NULL;
}

static int rehash(pb_State *S, size_t cap) {
  size_t *slots = (size_t *)calloc(cap, sizeof(size_t)), i;
  if (slots == NULL) return 0;
  for (i = 0; i < S->ntypes; i++) {
    size_t j = hash_name(S->types[i]->name) & (cap - 1);
    while (slots[j]) j = (j + 1) & (cap - 1);
    slots[j] = i + 1;
  }
  free(S->slots);
  S->slots = slots;
  S->capslots = cap;
  return 1;
}

static char *dup_mem(const char *s, size_t len) {
  char *p = (char *)malloc(len + 1);
  if (p) { memcpy(p, s, len); p[len] = '\0'; }
  return p;
}

/* Returns the type of that name, creating an undefined placeholder. */
static pb_Type *intern_type(pb_State *S, const char *name) {
  pb_Type *t = find_type_exact(S, name);
  const char *dot;
  if (t) return t;
  if ((S->ntypes + 1) * 2 > S->capslots && !rehash(S, S->capslots ? S->capslots * 2 : 64))
    return NULL;
  if (S->ntypes == S->captypes) {
    size_t cap = S->captypes ? S->captypes * 2 : 32;
    pb_Type **types = (pb_Type **)realloc(S->types, cap * sizeof(pb_Type *));
    if (types == NULL) return NULL;
    S->types = types;
    S->captypes = cap;
  }
  t = (pb_Type *)calloc(1, sizeof(pb_Type));
  if (t == NULL || (t->name = dup_mem(name, strlen(name))) == NULL) { free(t); return NULL; }
  dot = strrchr(t->name, '.');
  t->basename = dot ? dot + 1 : t->name;
  t->defaults_ref = t->meta_ref = LUA_NOREF;
  S->types[S->ntypes++] = t;
  {
    size_t j = hash_name(name) & (S->capslots - 1);
    while (S->slots[j]) j = (j + 1) & (S->capslots - 1);
    S->slots[j] = S->ntypes;
  }
  return t;
}

static void drop_cached_tables(lua_State *L, pb_Type *t) {
  luaL_unref(L, LUA_REGISTRYINDEX, t->defaults_ref);
  luaL_unref(L, LUA_REGISTRYINDEX, t->meta_ref);
  t->defaults_ref = t->meta_ref = LUA_NOREF;
  t->custom_defaults = 0;
}

/* Built defaults hold enums and 64-bit values in the form of the options in force. */
static void drop_built_defaults(lua_State *L, pb_State *S) {
  size_t i;
  for (i = 0; i < S->ntypes; i++)
    if (!S->types[i]->custom_defaults) drop_cached_tables(L, S->types[i]);
}

static void free_field(pb_Field *f) {
  free(f->name); free(f->type_name); free(f->scope); free(f->default_text);
}

/* Forgets the definition but keeps the name: other types may point at it. */
static void reset_type(lua_State *L, pb_Type *t) {
  size_t i;
  for (i = 0; i < t->nfields; i++) free_field(&t->fields[i]);
  for (i = 0; i < t->nvalues; i++) free(t->values[i].name);
  for (i = 0; i < t->noneofs; i++) free(t->oneofs[i]);
  free(t->fields); free(t->byno); free(t->values); free(t->oneofs);
  t->fields = NULL; t->byno = NULL; t->values = NULL; t->oneofs = NULL;
  t->nfields = t->capfields = t->nvalues = t->capvalues = t->noneofs = 0;
  t->kind = K_UNDEFINED;
  t->is_map = t->is_proto3 = 0;
  if (L) drop_cached_tables(L, t);
}

static void clear_state(lua_State *L, pb_State *S) {
  size_t i;
  for (i = 0; i < S->ntypes; i++) {
    reset_type(L, S->types[i]);
    free(S->types[i]->name);
    free(S->types[i]);
  }
  free(S->types); free(S->slots);
  S->types = NULL; S->slots = NULL;
  S->ntypes = S->captypes = S->capslots = 0;
}

static int state_gc(lua_State *L) {
  pb_State *S = (pb_State *)lua_touserdata(L, 1);
  clear_state(NULL, S);   /* the registry refs die with the state */
  return 0;
}

static pb_State *get_state(lua_State *L) {
  return (pb_State *)lua_touserdata(L, lua_upvalueindex(1));
}

static pb_Type *find_type(pb_State *S, const char *name) {
  pb_Type *t;
  if (name[0] == '.') {
    t = find_type_exact(S, name);
  } else {
    char buf[256];
    size_t len = strlen(name);
    char *full = len + 2 <= sizeof buf ? buf : (char *)malloc(len + 2);
    if (full == NULL) return NULL;
    full[0] = '.';
    memcpy(full + 1, name, len + 1);
    t = find_type_exact(S, full);
    if (full != buf) free(full);
  }
  return t && t->kind != K_UNDEFINED ? t : NULL;
}

static pb_Type *check_type(lua_State *L, pb_State *S, int idx, int kind) {
  const char *name = luaL_checkstring(L, idx);
  pb_Type *t = find_type(S, name);
  if (t == NULL) luaL_error(L, "type '%s' does not exist", name);
  if (kind != K_UNDEFINED && t->kind != kind)
    luaL_error(L, "type '%s' is not %s", name, kind == K_MESSAGE ? "a message" : "an enum");
  return t;
}

static pb_Field *field_by_number(const pb_Type *t, uint32_t number) {
  size_t lo = 0, hi = t->byno ? t->nfields : 0;
  while (lo < hi) {
    size_t mid = (lo + hi) / 2;
    uint32_t n = (uint32_t)t->byno[mid]->number;
    if (n == number) return t->byno[mid];
    if (n < number) lo = mid + 1; else hi = mid;
  }
  return NULL;
}

static pb_Field *field_by_name(const pb_Type *t, const char *name) {
  size_t i;
  for (i = 0; i < t->nfields; i++)
    if (strcmp(t->fields[i].name, name) == 0) return &t->fields[i];
  return NULL;
}

static const pb_EnumValue *enum_by_name(const pb_Type *t, const char *name, size_t len) {
  size_t i;
  for (i = 0; i < t->nvalues; i++)
    if (strlen(t->values[i].name) == len && memcmp(t->values[i].name, name, len) == 0)
      return &t->values[i];
  return NULL;
}

static const pb_EnumValue *enum_by_number(const pb_Type *t, int32_t number) {
  size_t i;
  for (i = 0; i < t->nvalues; i++)
    if (t->values[i].number == number) return &t->values[i];
  return NULL;
}

static int cmp_field_no(const void *a, const void *b) {
  int32_t x = (*(pb_Field *const *)a)->number, y = (*(pb_Field *const *)b)->number;
  return x < y ? -1 : x > y;
}

static int build_index(pb_Type *t) {
  size_t i;
  free(t->byno);
  t->byno = NULL;
  if (t->nfields == 0) return 1;
  t->byno = (pb_Field **)malloc(t->nfields * sizeof(pb_Field *));
  if (t->byno == NULL) return 0;
  for (i = 0; i < t->nfields; i++) t->byno[i] = &t->fields[i];
  qsort(t->byno, t->nfields, sizeof(pb_Field *), cmp_field_no);
  return 1;
}

static const char *sub_name(const pb_Field *f) {
  return f->sub ? f->sub->name : f->type_name ? f->type_name : "?";
}

static int is_packable(int ftype) {
  return ftype != T_STRING && ftype != T_BYTES && ftype != T_MESSAGE && ftype != T_GROUP;
}

static int wire_type_of(int ftype) {
  switch (ftype) {
    case T_DOUBLE: case T_FIXED64: case T_SFIXED64: return WT_64BIT;
    case T_FLOAT: case T_FIXED32: case T_SFIXED32: return WT_32BIT;
    case T_STRING: case T_BYTES: case T_MESSAGE: return WT_BYTES;
    case T_GROUP: return WT_GSTART;
    default: return WT_VARINT;
  }
}

static const char *const wire_names[] = {
  "varint", "64bit", "bytes", "group start", "group end", "32bit", "wire type 6", "wire type 7"
};

/* ------------------------------------------------------- schema loading */

typedef struct pb_Slice { const uint8_t *p, *end; } pb_Slice;

typedef struct pb_Loader {
  lua_State *L;
  pb_State *S;
  const uint8_t *base;
  int apply;             /* 0: validate only, 1: build the types */
  int proto3;
  const uint8_t *errpos;
  char err[160];
  pb_Type **defined;     /* types (re)defined by this load */
  size_t ndefined, capdefined;
  pb_Field *exts;        /* extensions waiting for their extendee */
  char **extendees;
  size_t nexts, capexts;
} pb_Loader;

static int ld_fail(pb_Loader *ld, const uint8_t *pos, const char *msg) {
  if (ld->errpos == NULL) {
    ld->errpos = pos;
    snprintf(ld->err, sizeof ld->err, "%s", msg);
  }
  return 0;
}

static int sl_varint(pb_Loader *ld, pb_Slice *s, uint64_t *v) {
  uint64_t r = 0;
  int shift;
  const uint8_t *start = s->p;
  for (shift = 0; shift < 70; shift += 7) {
    uint8_t b;
    if (s->p >= s->end) return ld_fail(ld, start, "truncated varint");
    b = *s->p++;
    r |= (uint64_t)(b & 0x7F) << shift;
    if (!(b & 0x80)) { *v = r; return 1; }
    if (shift == 63) break;
  }
  return ld_fail(ld, start, "varint longer than 10 bytes");
}

static int sl_bytes(pb_Loader *ld, pb_Slice *s, pb_Slice *out) {
  uint64_t len;
  const uint8_t *start = s->p;
  if (!sl_varint(ld, s, &len)) return 0;
  if (len > (uint64_t)(s->end - s->p)) return ld_fail(ld, start, "length runs past the end of the data");
  out->p = s->p;
  out->end = s->p + len;
  s->p += len;
  return 1;
}

static int sl_skip(pb_Loader *ld, pb_Slice *s, int wt, uint32_t number, int depth) {
  uint64_t v;
  pb_Slice b;
  const uint8_t *start = s->p;
  switch (wt) {
    case WT_VARINT: return sl_varint(ld, s, &v);
    case WT_64BIT:
    case WT_32BIT: {
      size_t n = wt == WT_64BIT ? 8 : 4;
      if ((size_t)(s->end - s->p) < n) return ld_fail(ld, start, "truncated fixed-size value");
      s->p += n;
      return 1;
    }
    case WT_BYTES: return sl_bytes(ld, s, &b);
    case WT_GSTART:
      if (depth >= PB_MAX_DEPTH) return ld_fail(ld, start, "groups nested too deeply");
      while (s->p < s->end) {
        uint64_t tag;
        if (!sl_varint(ld, s, &tag)) return 0;
        if ((tag & 7) == WT_GEND) {
          if ((tag >> 3) != number) return ld_fail(ld, start, "mismatched group end");
          return 1;
        }
        if (!sl_skip(ld, s, (int)(tag & 7), (uint32_t)(tag >> 3), depth + 1)) return 0;
      }
      return ld_fail(ld, start, "unterminated group");
    default:
      return ld_fail(ld, start, "invalid wire type");
  }
}

/* Reads one tag; returns 0 at the end of the slice or on error (errpos set). */
static int sl_tag(pb_Loader *ld, pb_Slice *s, uint32_t *number, int *wt) {
  uint64_t tag;
  const uint8_t *start = s->p;
  if (s->p >= s->end || !sl_varint(ld, s, &tag)) return 0;
  if ((tag >> 3) == 0 || (tag >> 3) > 0x1FFFFFFF) return ld_fail(ld, start, "invalid field number");
  *number = (uint32_t)(tag >> 3);
  *wt = (int)(tag & 7);
  if (*wt == WT_GEND || *wt > WT_32BIT) return ld_fail(ld, start, "invalid wire type");
  return 1;
}

static int expect_wt(pb_Loader *ld, pb_Slice *s, int wt, int want) {
  if (wt != want) return ld_fail(ld, s->p, "unexpected wire type in descriptor");
  return 1;
}

/* Loops over the tags of a slice; the body reads or skips each field's value. */
#define FOR_EACH_FIELD(ld, s, number, wt) \
  for (; sl_tag((ld), (s), &(number), &(wt));)

static int ld_oom(pb_Loader *ld) { return ld_fail(ld, ld->base, "out of memory"); }

static char *join_name(const char *scope, pb_Slice name) {
  size_t ls = strlen(scope), ln = (size_t)(name.end - name.p);
  char *p = (char *)malloc(ls + ln + 2);
  if (p == NULL) return NULL;
  memcpy(p, scope, ls);
  p[ls] = '.';
  memcpy(p + ls + 1, name.p, ln);
  p[ls + ln + 1] = '\0';
  return p;
}

static int valid_name(pb_Slice name) {
  const uint8_t *p;
  if (name.p == name.end) return 0;
  for (p = name.p; p < name.end; p++)
    if (*p == 0 || *p == '.') return 0;
  return 1;
}

static int mark_defined(pb_Loader *ld, pb_Type *t) {
  if (ld->ndefined == ld->capdefined) {
    size_t cap = ld->capdefined ? ld->capdefined * 2 : 16;
    pb_Type **p = (pb_Type **)realloc(ld->defined, cap * sizeof(pb_Type *));
    if (p == NULL) return ld_oom(ld);
    ld->defined = p;
    ld->capdefined = cap;
  }
  ld->defined[ld->ndefined++] = t;
  return 1;
}

static pb_Type *define_type(pb_Loader *ld, const char *full, int kind) {
  pb_Type *t = intern_type(ld->S, full);
  if (t == NULL) { ld_oom(ld); return NULL; }
  reset_type(ld->L, t);
  t->kind = kind;
  t->is_proto3 = ld->proto3;
  return mark_defined(ld, t) ? t : NULL;
}

typedef struct pb_FieldInfo {
  pb_Slice name, type_name, extendee, default_value;
  int has_name, has_type_name, has_extendee, has_default, has_oneof, has_packed;
  uint64_t number, label, type, oneof;
  int packed, proto3_optional;
} pb_FieldInfo;

static int parse_field_options(pb_Loader *ld, pb_Slice s, pb_FieldInfo *fi) {
  uint32_t number;
  int wt;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    if (number == 2 && wt == WT_VARINT) {
      uint64_t v;
      if (!sl_varint(ld, &s, &v)) return 0;
      fi->packed = v != 0;
      fi->has_packed = 1;
    } else if (!sl_skip(ld, &s, wt, number, 0)) return 0;
  }
  return ld->errpos == NULL;
}

static int parse_field_info(pb_Loader *ld, pb_Slice s, pb_FieldInfo *fi) {
  uint32_t number;
  int wt;
  const uint8_t *start = s.p;
  memset(fi, 0, sizeof *fi);
  fi->label = L_OPTIONAL;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    pb_Slice b;
    uint64_t v;
    switch (number) {
      case 1: case 2: case 6: case 7:
        if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
        if (number == 1) { fi->name = b; fi->has_name = 1; }
        else if (number == 2) { fi->extendee = b; fi->has_extendee = 1; }
        else if (number == 6) { fi->type_name = b; fi->has_type_name = 1; }
        else { fi->default_value = b; fi->has_default = 1; }
        break;
      case 3: case 4: case 5: case 9: case 17:
        if (!expect_wt(ld, &s, wt, WT_VARINT) || !sl_varint(ld, &s, &v)) return 0;
        if (number == 3) fi->number = v;
        else if (number == 4) fi->label = v;
        else if (number == 5) fi->type = v;
        else if (number == 9) { fi->oneof = v; fi->has_oneof = 1; }
        else fi->proto3_optional = v != 0;
        break;
      case 8:
        if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
        if (!parse_field_options(ld, b, fi)) return 0;
        break;
      default:
        if (!sl_skip(ld, &s, wt, number, 0)) return 0;
    }
  }
  if (ld->errpos) return 0;
  if (!fi->has_name || !valid_name(fi->name)) return ld_fail(ld, start, "field without a valid name");
  if (fi->number < 1 || fi->number > 0x1FFFFFFF) return ld_fail(ld, start, "field number out of range");
  if (fi->label < L_OPTIONAL || fi->label > L_REPEATED) return ld_fail(ld, start, "invalid field label");
  if (fi->type > T_MAX) return ld_fail(ld, start, "invalid field type");
  if ((fi->type == 0 || fi->type == T_MESSAGE || fi->type == T_ENUM || fi->type == T_GROUP)
      && (!fi->has_type_name || fi->type_name.p == fi->type_name.end))
    return ld_fail(ld, start, "message or enum field without a type name");
  if (fi->has_default && fi->label == L_REPEATED)
    return ld_fail(ld, start, "repeated field with a default value");
  return 1;
}

/* Turns parsed field attributes into a pb_Field (apply pass only). */
static int make_field(pb_Loader *ld, const pb_FieldInfo *fi, const char *scope, pb_Field *f) {
  memset(f, 0, sizeof *f);
  f->number = (int32_t)fi->number;
  f->label = (uint8_t)fi->label;
  f->ftype = (uint8_t)fi->type;
  f->oneof = fi->has_oneof ? (int32_t)fi->oneof : -1;
  f->synthetic_oneof = (uint8_t)fi->proto3_optional;
  f->name = dup_mem((const char *)fi->name.p, (size_t)(fi->name.end - fi->name.p));
  f->scope = dup_mem(scope, strlen(scope));
  if (fi->has_type_name)
    f->type_name = dup_mem((const char *)fi->type_name.p, (size_t)(fi->type_name.end - fi->type_name.p));
  if (fi->has_default)
    f->default_text = dup_mem((const char *)fi->default_value.p,
                              (size_t)(fi->default_value.end - fi->default_value.p));
  if (f->label == L_REPEATED && (f->ftype == 0 || is_packable(f->ftype)))
    f->packed = (uint8_t)(fi->has_packed ? fi->packed : ld->proto3);
  if (!f->name || !f->scope || (fi->has_type_name && !f->type_name)
      || (fi->has_default && !f->default_text)) {
    free_field(f);
    return ld_oom(ld);
  }
  return 1;
}

static int add_field(pb_Loader *ld, pb_Type *t, const pb_Field *f) {
  if (t->nfields == t->capfields) {
    size_t cap = t->capfields ? t->capfields * 2 : 8;
    pb_Field *p = (pb_Field *)realloc(t->fields, cap * sizeof(pb_Field));
    if (p == NULL) return ld_oom(ld);
    t->fields = p;
    t->capfields = cap;
  }
  t->fields[t->nfields++] = *f;
  return 1;
}

static int add_extension(pb_Loader *ld, const pb_FieldInfo *fi, const char *scope) {
  pb_Field f;
  char *extendee;
  if (!make_field(ld, fi, scope, &f)) return 0;
  extendee = dup_mem((const char *)fi->extendee.p, (size_t)(fi->extendee.end - fi->extendee.p));
  if (extendee == NULL) { free_field(&f); return ld_oom(ld); }
  if (ld->nexts == ld->capexts) {
    size_t cap = ld->capexts ? ld->capexts * 2 : 8;
    pb_Field *p = (pb_Field *)realloc(ld->exts, cap * sizeof(pb_Field));
    char **q;
    if (p) ld->exts = p;
    q = p ? (char **)realloc(ld->extendees, cap * sizeof(char *)) : NULL;
    if (q) ld->extendees = q;
    if (!p || !q) { free_field(&f); free(extendee); return ld_oom(ld); }
    ld->capexts = cap;
  }
  f.oneof = -1;
  ld->exts[ld->nexts] = f;
  ld->extendees[ld->nexts++] = extendee;
  return 1;
}

static int parse_field(pb_Loader *ld, pb_Slice s, pb_Type *owner, const char *scope,
                       size_t noneofs, int is_ext) {
  pb_FieldInfo fi;
  pb_Field f;
  if (!parse_field_info(ld, s, &fi)) return 0;
  if (is_ext && !fi.has_extendee) return ld_fail(ld, s.p, "extension without an extendee");
  if (!is_ext && fi.has_extendee) return ld_fail(ld, s.p, "plain field with an extendee");
  if (fi.has_oneof && (is_ext || fi.oneof >= noneofs))
    return ld_fail(ld, s.p, "field refers to an unknown oneof");
  if (!ld->apply) return 1;
  if (is_ext) return add_extension(ld, &fi, scope);
  if (!make_field(ld, &fi, scope, &f)) return 0;
  if (!add_field(ld, owner, &f)) { free_field(&f); return 0; }
  return 1;
}

static int parse_enum_value(pb_Loader *ld, pb_Slice s, pb_Type *t) {
  uint32_t number;
  int wt, has_name = 0;
  pb_Slice name = {NULL, NULL};
  uint64_t v = 0;
  const uint8_t *start = s.p;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    if (number == 1) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &name)) return 0;
      has_name = 1;
    } else if (number == 2) {
      if (!expect_wt(ld, &s, wt, WT_VARINT) || !sl_varint(ld, &s, &v)) return 0;
    } else if (!sl_skip(ld, &s, wt, number, 0)) return 0;
  }
  if (ld->errpos) return 0;
  if (!has_name || !valid_name(name)) return ld_fail(ld, start, "enum value without a valid name");
  if (!ld->apply) return 1;
  if (t->nvalues == t->capvalues) {
    size_t cap = t->capvalues ? t->capvalues * 2 : 8;
    pb_EnumValue *p = (pb_EnumValue *)realloc(t->values, cap * sizeof(pb_EnumValue));
    if (p == NULL) return ld_oom(ld);
    t->values = p;
    t->capvalues = cap;
  }
  t->values[t->nvalues].name = dup_mem((const char *)name.p, (size_t)(name.end - name.p));
  if (t->values[t->nvalues].name == NULL) return ld_oom(ld);
  t->values[t->nvalues++].number = (int32_t)(uint32_t)v;
  return 1;
}

/* Finds field 1 (the name) of a descriptor message. */
static int find_name(pb_Loader *ld, pb_Slice s, pb_Slice *name, const char *what) {
  uint32_t number;
  int wt, found = 0;
  const uint8_t *start = s.p;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    if (number == 1) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, name)) return 0;
      found = 1;
    } else if (!sl_skip(ld, &s, wt, number, 0)) return 0;
  }
  if (ld->errpos) return 0;
  if (!found || !valid_name(*name)) return ld_fail(ld, start, what);
  return 1;
}

static int parse_enum(pb_Loader *ld, pb_Slice s, const char *scope) {
  pb_Slice name;
  pb_Type *t = NULL;
  uint32_t number;
  int wt;
  if (!find_name(ld, s, &name, "enum without a valid name")) return 0;
  if (ld->apply) {
    char *full = join_name(scope, name);
    if (full == NULL) return ld_oom(ld);
    t = define_type(ld, full, K_ENUM);
    free(full);
    if (t == NULL) return 0;
  }
  FOR_EACH_FIELD(ld, &s, number, wt) {
    pb_Slice b;
    if (number == 2) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
      if (!parse_enum_value(ld, b, t)) return 0;
    } else if (!sl_skip(ld, &s, wt, number, 0)) return 0;
  }
  return ld->errpos == NULL;
}

static int parse_message(pb_Loader *ld, pb_Slice s, const char *scope, int depth);

/* First pass over a DescriptorProto: name, map_entry option, number of oneofs. */
static int message_header(pb_Loader *ld, pb_Slice s, pb_Slice *name, int *is_map, size_t *noneofs) {
  uint32_t number;
  int wt;
  *is_map = 0;
  *noneofs = 0;
  if (!find_name(ld, s, name, "message without a valid name")) return 0;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    pb_Slice b;
    if (number == 7) {
      uint32_t n2;
      int wt2;
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
      FOR_EACH_FIELD(ld, &b, n2, wt2) {
        uint64_t v;
        if (n2 == 7 && wt2 == WT_VARINT) {
          if (!sl_varint(ld, &b, &v)) return 0;
          *is_map = v != 0;
        } else if (!sl_skip(ld, &b, wt2, n2, 0)) return 0;
      }
      if (ld->errpos) return 0;
    } else if (number == 8) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
      (*noneofs)++;
    } else if (!sl_skip(ld, &s, wt, number, 0)) return 0;
  }
  return ld->errpos == NULL;
}

static int parse_message_body(pb_Loader *ld, pb_Slice s, pb_Type *t, const char *full,
                              size_t noneofs, int depth) {
  uint32_t number;
  int wt;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    pb_Slice b;
    if (number == 2 || number == 3 || number == 4 || number == 6 || number == 8) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
    }
    switch (number) {
      case 2: if (!parse_field(ld, b, t, full, noneofs, 0)) return 0; break;
      case 3: if (!parse_message(ld, b, full, depth + 1)) return 0; break;
      case 4: if (!parse_enum(ld, b, full)) return 0; break;
      case 6: if (!parse_field(ld, b, NULL, full, 0, 1)) return 0; break;
      case 8:
        if (ld->apply) {
          pb_Slice name;
          if (!find_name(ld, b, &name, "oneof without a valid name")) return 0;
          t->oneofs[t->noneofs] = dup_mem((const char *)name.p, (size_t)(name.end - name.p));
          if (t->oneofs[t->noneofs] == NULL) return ld_oom(ld);
          t->noneofs++;
        } else {
          pb_Slice name;
          if (!find_name(ld, b, &name, "oneof without a valid name")) return 0;
        }
        break;
      default:
        if (!sl_skip(ld, &s, wt, number, 0)) return 0;
    }
  }
  return ld->errpos == NULL;
}

static int parse_message(pb_Loader *ld, pb_Slice s, const char *scope, int depth) {
  pb_Slice name;
  int is_map, ok;
  size_t noneofs;
  char *full;
  pb_Type *t = NULL;
  if (depth > PB_MAX_DEPTH) return ld_fail(ld, s.p, "messages nested too deeply");
  if (!message_header(ld, s, &name, &is_map, &noneofs)) return 0;
  if ((full = join_name(scope, name)) == NULL) return ld_oom(ld);
  if (ld->apply) {
    if ((t = define_type(ld, full, K_MESSAGE)) == NULL) { free(full); return 0; }
    t->is_map = is_map;
    if (noneofs && (t->oneofs = (char **)calloc(noneofs, sizeof(char *))) == NULL) {
      free(full);
      return ld_oom(ld);
    }
  }
  ok = parse_message_body(ld, s, t, full, noneofs, depth);
  free(full);
  return ok;
}

static int parse_file(pb_Loader *ld, pb_Slice s) {
  uint32_t number;
  int wt;
  pb_Slice pkg = {NULL, NULL};
  pb_Slice body = s;
  char *scope;
  ld->proto3 = 0;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    pb_Slice b;
    if (number == 2 || number == 12) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
      if (number == 2) pkg = b;
      else ld->proto3 = (b.end - b.p) == 6 && memcmp(b.p, "proto3", 6) == 0;
    } else if (!sl_skip(ld, &s, wt, number, 0)) return 0;
  }
  if (ld->errpos) return 0;
  /* the package "a.b" gives the scope ".a.b"; no package gives "" */
  {
    size_t n = pkg.p ? (size_t)(pkg.end - pkg.p) : 0;
    scope = (char *)malloc(n + 2);
    if (scope == NULL) return ld_oom(ld);
    if (n && memchr(pkg.p, 0, n)) { free(scope); return ld_fail(ld, pkg.p, "invalid package name"); }
    scope[0] = '\0';
    if (n) { scope[0] = '.'; memcpy(scope + 1, pkg.p, n); scope[n + 1] = '\0'; }
  }
  s = body;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    pb_Slice b;
    int ok = 1;
    if (number == 4 || number == 5 || number == 7) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) { free(scope); return 0; }
      if (number == 4) ok = parse_message(ld, b, scope, 1);
      else if (number == 5) ok = parse_enum(ld, b, scope);
      else ok = parse_field(ld, b, NULL, scope, 0, 1);
    } else ok = sl_skip(ld, &s, wt, number, 0);
    if (!ok) { free(scope); return 0; }
  }
  free(scope);
  return ld->errpos == NULL;
}

static int parse_set(pb_Loader *ld, pb_Slice s) {
  uint32_t number;
  int wt;
  FOR_EACH_FIELD(ld, &s, number, wt) {
    pb_Slice b;
    if (number == 1) {
      if (!expect_wt(ld, &s, wt, WT_BYTES) || !sl_bytes(ld, &s, &b)) return 0;
      if (!parse_file(ld, b)) return 0;
    } else if (!sl_skip(ld, &s, wt, number, 0)) return 0;
  }
  return ld->errpos == NULL;
}

/* Looks a type name up the way protoc scopes it: innermost scope first. */
static pb_Type *resolve_name(pb_State *S, const char *name, const char *scope) {
  char *buf;
  size_t ls = strlen(scope), ln = strlen(name);
  pb_Type *t;
  if (name[0] == '.') return intern_type(S, name);
  buf = (char *)malloc(ls + ln + 2);
  if (buf == NULL) return NULL;
  memcpy(buf, scope, ls + 1);
  for (;;) {
    size_t n = strlen(buf);
    buf[n] = '.';
    memcpy(buf + n + 1, name, ln + 1);
    t = find_type_exact(S, buf);
    if (t && t->kind != K_UNDEFINED) break;
    buf[n] = '\0';
    if (n == 0) { buf[0] = '.'; memcpy(buf + 1, name, ln + 1); t = intern_type(S, buf); break; }
    *strrchr(buf, '.') = '\0';
  }
  free(buf);
  return t;
}

static int resolve_field(pb_Loader *ld, pb_Field *f) {
  if (f->sub || f->type_name == NULL) return 1;
  if ((f->sub = resolve_name(ld->S, f->type_name, f->scope)) == NULL) return ld_oom(ld);
  if (f->ftype == 0) {   /* type left out: the referenced type tells */
    f->ftype = f->sub->kind == K_ENUM ? T_ENUM : T_MESSAGE;
    if (f->ftype == T_MESSAGE) f->packed = 0;
  }
  return 1;
}

static int finish_load(pb_Loader *ld) {
  size_t i, j;
  for (i = 0; i < ld->ndefined; i++) {
    pb_Type *t = ld->defined[i];
    for (j = 0; j < t->nfields; j++)
      if (!resolve_field(ld, &t->fields[j])) return 0;
  }
  for (i = 0; i < ld->nexts; i++) {
    pb_Type *target = resolve_name(ld->S, ld->extendees[i], ld->exts[i].scope);
    if (target == NULL || !resolve_field(ld, &ld->exts[i])) return ld_oom(ld);
    if (field_by_name(target, ld->exts[i].name) == NULL) {
      if (!add_field(ld, target, &ld->exts[i])) return 0;
      drop_cached_tables(ld->L, target);
    } else {
      free_field(&ld->exts[i]);
    }
    memset(&ld->exts[i], 0, sizeof(pb_Field));
  }
  for (i = 0; i < ld->S->ntypes; i++)
    if (!build_index(ld->S->types[i])) return ld_oom(ld);
  return 1;
}

static void free_loader(pb_Loader *ld) {
  size_t i;
  for (i = 0; i < ld->nexts; i++) { free_field(&ld->exts[i]); free(ld->extendees[i]); }
  free(ld->exts); free(ld->extendees); free(ld->defined);
}

static int load_data(lua_State *L, pb_State *S, const char *data, size_t len) {
  pb_Loader ld;
  pb_Slice s;
  int ok;
  memset(&ld, 0, sizeof ld);
  ld.L = L;
  ld.S = S;
  ld.base = (const uint8_t *)data;
  s.p = ld.base;
  s.end = ld.base + len;
  ok = parse_set(&ld, s);          /* validate everything before touching the state */
  if (ok) {
    ld.apply = 1;
    s.p = ld.base;
    ok = parse_set(&ld, s) && finish_load(&ld);
  }
  free_loader(&ld);
  if (!ok) {
    lua_pushboolean(L, 0);
    lua_pushfstring(L, "invalid descriptor set: %s at offset %d", ld.err, (int)(ld.errpos - ld.base));
    lua_pushinteger(L, (lua_Integer)(ld.errpos - ld.base));
    return 3;
  }
  lua_pushboolean(L, 1);
  lua_pushinteger(L, (lua_Integer)len);
  return 2;
}

static int Lload(lua_State *L) {
  size_t len;
  const char *data = luaL_checklstring(L, 1, &len);
  return load_data(L, get_state(L), data, len);
}

static int Lloadfile(lua_State *L) {
  const char *path = luaL_checkstring(L, 1);
  luaL_Buffer b;
  size_t n;
  int failed;
  FILE *fp = fopen(path, "rb");
  if (fp == NULL) {
    lua_pushboolean(L, 0);
    lua_pushfstring(L, "cannot open '%s'", path);
    return 2;
  }
  luaL_buffinit(L, &b);
  do {
    char *p = luaL_prepbuffer(&b);
    n = fread(p, 1, LUAL_BUFFERSIZE, fp);
    luaL_addsize(&b, n);
  } while (n == LUAL_BUFFERSIZE);
  failed = ferror(fp);
  fclose(fp);
  if (failed) {
    lua_pushboolean(L, 0);
    lua_pushfstring(L, "cannot read '%s'", path);
    return 2;
  }
  luaL_pushresult(&b);
  {
    size_t len;
    const char *data = lua_tolstring(L, -1, &len);
    return load_data(L, get_state(L), data, len);
  }
}

/* ------------------------------------------------------------- defaults */

enum { INT_NONE = 0, INT_OK = 1, INT_RANGE = 2 };
static int parse_int_text(const char *s, size_t len, uint64_t *mag, int *neg);

/* C-style escapes, as protoc writes bytes defaults. */
static void push_unescaped(lua_State *L, const char *s) {
  luaL_Buffer b;
  luaL_buffinit(L, &b);
  while (*s) {
    int c = (unsigned char)*s++;
    if (c == '\\' && *s) {
      c = (unsigned char)*s++;
      if (c >= '0' && c <= '7') {
        int v = c - '0', k;
        for (k = 0; k < 2 && *s >= '0' && *s <= '7'; k++) v = v * 8 + (*s++ - '0');
        c = v & 0xFF;
      } else if (c == 'x' && isxdigit((unsigned char)*s)) {
        int v = 0, k;
        for (k = 0; k < 2 && isxdigit((unsigned char)*s); k++, s++)
          v = v * 16 + (isdigit((unsigned char)*s) ? *s - '0' : (tolower((unsigned char)*s) - 'a' + 10));
        c = v;
      } else {
        switch (c) {
          case 'n': c = '\n'; break; case 'r': c = '\r'; break; case 't': c = '\t'; break;
          case 'a': c = '\a'; break; case 'b': c = '\b'; break; case 'f': c = '\f'; break;
          case 'v': c = '\v'; break; default: break;
        }
      }
    }
    luaL_addchar(&b, (char)c);
  }
  luaL_pushresult(&b);
}

static void push_i64(lua_State *L, pb_State *S, int64_t v) {
  if (S->int64_as_string && (v > PB_MAX_EXACT || v < -PB_MAX_EXACT)) {
    char buf[32];
    snprintf(buf, sizeof buf, "#%" PRId64, v);
    lua_pushstring(L, buf);
  } else {
    lua_pushnumber(L, (lua_Number)v);
  }
}

static void push_u64(lua_State *L, pb_State *S, uint64_t v) {
  if (S->int64_as_string && v > (uint64_t)PB_MAX_EXACT) {
    char buf[32];
    snprintf(buf, sizeof buf, "#%" PRIu64, v);
    lua_pushstring(L, buf);
  } else {
    lua_pushnumber(L, (lua_Number)v);
  }
}

static void push_enum(lua_State *L, pb_State *S, const pb_Type *e, int32_t v) {
  const pb_EnumValue *ev = (S->enum_as_value || e == NULL) ? NULL : enum_by_number(e, v);
  if (ev) lua_pushstring(L, ev->name);
  else lua_pushnumber(L, (lua_Number)v);
}

/* Pushes the value a field has when it is absent from the data. */
static void push_default(lua_State *L, pb_State *S, const pb_Field *f) {
  const char *d = f->default_text;
  switch (f->ftype) {
    case T_DOUBLE: case T_FLOAT:
      lua_pushnumber(L, d ? (lua_Number)strtod(d, NULL) : 0.0);
      break;
    case T_BOOL:
      lua_pushboolean(L, d && strcmp(d, "true") == 0);
      break;
    case T_STRING:
      lua_pushstring(L, d ? d : "");
      break;
    case T_BYTES:
      push_unescaped(L, d ? d : "");
      break;
    case T_ENUM: {
      const pb_EnumValue *ev = NULL;
      if (f->sub && d) ev = enum_by_name(f->sub, d, strlen(d));
      if (ev == NULL && f->sub && f->sub->nvalues) ev = &f->sub->values[0];
      if (ev == NULL) lua_pushnumber(L, 0);
      else if (S->enum_as_value) lua_pushnumber(L, ev->number);
      else lua_pushstring(L, ev->name);
      break;
    }
    default: {
      uint64_t mag = 0;
      int neg = 0;
      if (d && parse_int_text(d, strlen(d), &mag, &neg) != INT_OK) mag = 0, neg = 0;
      if (f->ftype == T_UINT64 || f->ftype == T_FIXED64) push_u64(L, S, mag);
      else push_i64(L, S, neg ? (int64_t)(0 - mag) : (int64_t)mag);
    }
  }
}

static int has_default_entry(const pb_Field *f) {
  return f->label != L_REPEATED && f->ftype != T_MESSAGE && f->ftype != T_GROUP && f->oneof < 0;
}

static void build_defaults(lua_State *L, pb_State *S, const pb_Type *t) {
  size_t i;
  lua_createtable(L, 0, (int)t->nfields);
  for (i = 0; i < t->nfields; i++) {
    const pb_Field *f = &t->fields[i];
    if (!has_default_entry(f)) continue;
    lua_pushstring(L, f->name);
    push_default(L, S, f);
    lua_rawset(L, -3);
  }
}

static void push_defaults(lua_State *L, pb_State *S, pb_Type *t) {
  if (t->defaults_ref != LUA_NOREF) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, t->defaults_ref);
    return;
  }
  build_defaults(L, S, t);
  lua_pushvalue(L, -1);
  t->defaults_ref = luaL_ref(L, LUA_REGISTRYINDEX);
}

static void push_metatable(lua_State *L, pb_State *S, pb_Type *t) {
  if (t->meta_ref != LUA_NOREF) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, t->meta_ref);
    return;
  }
  lua_createtable(L, 0, 1);
  push_defaults(L, S, t);
  lua_setfield(L, -2, "__index");
  lua_pushvalue(L, -1);
  t->meta_ref = luaL_ref(L, LUA_REGISTRYINDEX);
}

static int Ldefaults(lua_State *L) {
  pb_State *S = get_state(L);
  pb_Type *t = check_type(L, S, 1, K_MESSAGE);
  if (lua_gettop(L) < 2) {
    push_defaults(L, S, t);
    return 1;
  }
  if (!lua_isnil(L, 2)) luaL_checktype(L, 2, LUA_TTABLE);
  push_defaults(L, S, t);           /* the table in force until now */
  drop_cached_tables(L, t);
  if (lua_istable(L, 2)) {
    lua_pushvalue(L, 2);
    t->defaults_ref = luaL_ref(L, LUA_REGISTRYINDEX);
    t->custom_defaults = 1;
  }
  return 1;
}

/* ------------------------------------------------------------- encoding */

typedef struct pb_Buf { char *p; size_t n, cap; } pb_Buf;

static int buf_gc(lua_State *L) {
  pb_Buf *b = (pb_Buf *)lua_touserdata(L, 1);
  free(b->p);
  b->p = NULL;
  return 0;
}

typedef struct pb_Enc {
  lua_State *L;
  pb_State *S;
  pb_Buf *b;
  int depth;
} pb_Enc;

static void buf_reserve(pb_Enc *e, size_t extra) {
  pb_Buf *b = e->b;
  size_t cap;
  char *p;
  if (extra <= b->cap - b->n) return;
  if (extra > ((size_t)INT_MAX) - b->n) luaL_error(e->L, "encoded message too large");
  cap = b->cap ? b->cap : 64;
  while (cap - b->n < extra) cap *= 2;
  if ((p = (char *)realloc(b->p, cap)) == NULL) luaL_error(e->L, "out of memory while encoding");
  b->p = p;
  b->cap = cap;
}

static size_t varint_size(uint64_t v) {
  size_t n = 1;
  while (v >= 0x80) { v >>= 7; n++; }
  return n;
}

static void put_varint(pb_Enc *e, uint64_t v) {
  buf_reserve(e, 10);
  while (v >= 0x80) { e->b->p[e->b->n++] = (char)(v | 0x80); v >>= 7; }
  e->b->p[e->b->n++] = (char)v;
}

static void put_fixed(pb_Enc *e, uint64_t v, int bytes) {
  int i;
  buf_reserve(e, 8);
  for (i = 0; i < bytes; i++) e->b->p[e->b->n++] = (char)(v >> (8 * i));
}

static void put_tag(pb_Enc *e, int32_t number, int wt) {
  put_varint(e, ((uint64_t)(uint32_t)number << 3) | (uint64_t)wt);
}

/* Leaves one byte for a length that is filled in by end_len. */
static size_t begin_len(pb_Enc *e) {
  buf_reserve(e, 1);
  e->b->n++;
  return e->b->n;
}

static void end_len(pb_Enc *e, size_t start) {
  size_t len = e->b->n - start, k = varint_size(len), i;
  uint64_t v = len;
  if (k > 1) {
    buf_reserve(e, k - 1);
    memmove(e->b->p + start + k - 1, e->b->p + start, len);
    e->b->n += k - 1;
  }
  for (i = 0; i < k; i++, v >>= 7)
    e->b->p[start - 1 + i] = (char)((v & 0x7F) | (i + 1 < k ? 0x80 : 0));
}

typedef struct pb_Value { uint64_t u; double d; const char *s; size_t len; } pb_Value;

/* Parses "[#][+|-](digits|0xhex)[LL|ULL]", also LuaJIT's tostring of boxed integers. Returns INT_OK with
 * the magnitude and sign, INT_RANGE for well-formed integer text beyond -2^63 .. 2^64-1 (which must raise
 * "out of range", not fall back to a rounded double), or INT_NONE for anything else. */
static int parse_int_text(const char *s, size_t len, uint64_t *mag, int *neg) {
  const char *end = s + len;
  uint64_t v = 0;
  int base = 10, digits = 0, over = 0;
  *neg = 0;
  if (s < end && *s == '#') s++;
  if (s < end && (*s == '-' || *s == '+')) *neg = *s++ == '-';
  if (end - s > 2 && s[0] == '0' && (s[1] == 'x' || s[1] == 'X')) { base = 16; s += 2; }
  while (end > s && (end[-1] == 'L' || end[-1] == 'l' || end[-1] == 'U' || end[-1] == 'u')) end--;
  for (; s < end; s++, digits++) {
    int c = (unsigned char)*s, d;
    if (isdigit(c)) d = c - '0';
    else if (base == 16 && isxdigit(c)) d = tolower(c) - 'a' + 10;
    else return INT_NONE;
    if (over || v > (UINT64_MAX - (uint64_t)d) / (uint64_t)base) over = 1;
    else v = v * (uint64_t)base + (uint64_t)d;
  }
  if (digits == 0) return INT_NONE;
  if (over || (*neg && v > (uint64_t)INT64_MAX + 1)) return INT_RANGE;
  *mag = v;
  return INT_OK;
}

static int enc_error(pb_Enc *e, const pb_Field *f, const char *owner, const char *what, int idx) {
  return luaL_error(e->L, "bad value for field '%s' of '%s' (%s expected, got %s)",
                    f->name, owner, what, luaL_typename(e->L, idx));
}

/* Converts an integral Lua value to 64 bits (sign in *neg): INT_OK, INT_RANGE for an integer beyond
 * -2^63 .. 2^64-1 (text or number), INT_NONE if it is no integer at all. */
static int to_integer(lua_State *L, int idx, uint64_t *mag, int *neg) {
  int tt = lua_type(L, idx);
  if (tt == LUA_TSTRING || tt == PB_TCDATA) {
    size_t len;
    const char *s;
    int rc;
    if (tt == PB_TCDATA) {
      lua_getglobal(L, "tostring");
      lua_pushvalue(L, idx);
      lua_call(L, 1, 1);
      s = lua_tolstring(L, -1, &len);
      rc = s ? parse_int_text(s, len, mag, neg) : INT_NONE;
      lua_pop(L, 1);
      return rc;
    }
    s = lua_tolstring(L, idx, &len);
    rc = parse_int_text(s, len, mag, neg);
    if (rc != INT_NONE) return rc;
    if (!lua_isnumber(L, idx)) return INT_NONE;
  } else if (tt != LUA_TNUMBER) {
    return INT_NONE;
  }
  {
    double d = lua_tonumber(L, idx);
    if (d != floor(d)) return INT_NONE; /* also NaN */
    if (d < -9223372036854775808.0 || d >= 18446744073709551616.0) return INT_RANGE; /* also +-inf */
    *neg = d < 0;
    *mag = (uint64_t)(*neg ? -d : d);
    return INT_OK;
  }
}

/* The error for an integer no 64-bit field can hold; the value is shown as the script wrote it. */
static void range_error(pb_Enc *e, const pb_Field *f, const char *owner, int idx) {
  lua_State *L = e->L;
  const char *shown;
  if (lua_type(L, idx) == PB_TCDATA) {
    lua_getglobal(L, "tostring");
    lua_pushvalue(L, idx);
    lua_call(L, 1, 1);
    shown = lua_tostring(L, -1);
  } else {
    lua_pushvalue(L, idx);
    shown = lua_tostring(L, -1);
  }
  luaL_error(L, "value %.60s out of range for field '%s' of '%s' (%s)", shown ? shown : "?", f->name, owner,
             type_names[f->ftype]);
}

static void check_range(pb_Enc *e, const pb_Field *f, const char *owner,
                        uint64_t mag, int neg, uint64_t maxpos, uint64_t maxneg) {
  if ((neg && mag > maxneg) || (!neg && mag > maxpos)) {
    char num[32];
    snprintf(num, sizeof num, neg ? "-%" PRIu64 : "%" PRIu64, mag);
    luaL_error(e->L, "value %s out of range for field '%s' of '%s' (%s)", num, f->name, owner,
               type_names[f->ftype]);
  }
}

static void to_value(pb_Enc *e, const pb_Field *f, const char *owner, int idx, pb_Value *v) {
  lua_State *L = e->L;
  uint64_t mag;
  int neg;
  memset(v, 0, sizeof *v);
  switch (f->ftype) {
    case T_DOUBLE: case T_FLOAT:
      if (!lua_isnumber(L, idx)) enc_error(e, f, owner, "number", idx);
      v->d = lua_tonumber(L, idx);
      return;
    case T_BOOL:
      if (lua_isboolean(L, idx)) v->u = (uint64_t)lua_toboolean(L, idx);
      else if (lua_type(L, idx) == LUA_TNUMBER) v->u = lua_tonumber(L, idx) != 0;
      else enc_error(e, f, owner, "boolean", idx);
      return;
    case T_STRING: case T_BYTES: {
      int tt = lua_type(L, idx);
      if (tt != LUA_TSTRING && tt != LUA_TNUMBER) enc_error(e, f, owner, "string", idx);
      v->s = lua_tolstring(L, idx, &v->len);
      return;
    }
    case T_ENUM:
      if (lua_type(L, idx) == LUA_TSTRING && f->sub) {
        size_t len;
        const char *s = lua_tolstring(L, idx, &len);
        const pb_EnumValue *ev = enum_by_name(f->sub, s, len);
        int rc;
        if (ev) { v->u = (uint64_t)(int64_t)ev->number; return; }
        rc = to_integer(L, idx, &mag, &neg);
        if (rc == INT_RANGE) range_error(e, f, owner, idx);
        if (rc != INT_OK)
          luaL_error(L, "unknown value '%s' of enum '%s' for field '%s' of '%s'", s, f->sub->name,
                     f->name, owner);
      } else {
        int rc = to_integer(L, idx, &mag, &neg);
        if (rc == INT_RANGE) range_error(e, f, owner, idx);
        if (rc != INT_OK) enc_error(e, f, owner, "enum name or integer", idx);
      }
      check_range(e, f, owner, mag, neg, INT32_MAX, (uint64_t)INT32_MAX + 1);
      v->u = neg ? 0 - mag : mag;
      return;
    default:
      {
        int rc = to_integer(L, idx, &mag, &neg);
        if (rc == INT_RANGE) range_error(e, f, owner, idx);
        if (rc != INT_OK) enc_error(e, f, owner, "integer", idx);
      }
      switch (f->ftype) {
        case T_INT32: case T_SINT32: case T_SFIXED32:
          check_range(e, f, owner, mag, neg, INT32_MAX, (uint64_t)INT32_MAX + 1); break;
        case T_UINT32: case T_FIXED32:
          check_range(e, f, owner, mag, neg, UINT32_MAX, 0); break;
        case T_UINT64: case T_FIXED64:
          check_range(e, f, owner, mag, neg, UINT64_MAX, 0); break;
        default:
          check_range(e, f, owner, mag, neg, INT64_MAX, (uint64_t)INT64_MAX + 1); break;
      }
      v->u = neg ? 0 - mag : mag;
  }
}

static int is_zero(const pb_Field *f, const pb_Value *v) {
  switch (f->ftype) {
    case T_DOUBLE: case T_FLOAT: return v->d == 0 && !signbit(v->d);
    case T_STRING: case T_BYTES: return v->len == 0;
    default: return v->u == 0;
  }
}

static void put_value(pb_Enc *e, const pb_Field *f, const pb_Value *v) {
  switch (f->ftype) {
    case T_DOUBLE: {
      uint64_t u;
      memcpy(&u, &v->d, 8);
      put_fixed(e, u, 8);
      break;
    }
    case T_FLOAT: {
      float fl = (float)v->d;
      uint32_t u;
      memcpy(&u, &fl, 4);
      put_fixed(e, u, 4);
      break;
    }
    case T_FIXED64: case T_SFIXED64: put_fixed(e, v->u, 8); break;
    case T_FIXED32: case T_SFIXED32: put_fixed(e, v->u, 4); break;
    case T_SINT32: {
      uint32_t u = (uint32_t)v->u;
      put_varint(e, (uint32_t)((u << 1) ^ (uint32_t)-(int32_t)(u >> 31)));
      break;
    }
    case T_SINT64: put_varint(e, (v->u << 1) ^ (uint64_t)-(int64_t)(v->u >> 63)); break;
    case T_INT32: case T_ENUM: put_varint(e, (uint64_t)(int64_t)(int32_t)(uint32_t)v->u); break;
    case T_UINT32: put_varint(e, (uint32_t)v->u); break;
    case T_STRING: case T_BYTES:
      put_varint(e, v->len);
      buf_reserve(e, v->len);
      memcpy(e->b->p + e->b->n, v->s, v->len);
      e->b->n += v->len;
      break;
    default: put_varint(e, v->u); break;
  }
}

static void encode_message(pb_Enc *e, pb_Type *t, int idx);

static void encode_sub(pb_Enc *e, const pb_Field *f, const char *owner, int idx) {
  if (!lua_istable(e->L, idx)) enc_error(e, f, owner, "table", idx);
  if (f->sub == NULL || f->sub->kind != K_MESSAGE)
    luaL_error(e->L, "type '%s' of field '%s' is not defined", sub_name(f), f->name);
  if (f->ftype == T_GROUP) {
    put_tag(e, f->number, WT_GSTART);
    encode_message(e, f->sub, idx);
    put_tag(e, f->number, WT_GEND);
  } else {
    size_t start;
    put_tag(e, f->number, WT_BYTES);
    start = begin_len(e);
    encode_message(e, f->sub, idx);
    end_len(e, start);
  }
}

/* Writes one occurrence of the field: tag and value. */
static void encode_one(pb_Enc *e, const pb_Field *f, const char *owner, int idx, int skip_zero) {
  pb_Value v;
  if (f->ftype == T_MESSAGE || f->ftype == T_GROUP) {
    encode_sub(e, f, owner, idx);
    return;
  }
  to_value(e, f, owner, idx, &v);
  if (skip_zero && is_zero(f, &v)) return;
  put_tag(e, f->number, wire_type_of(f->ftype));
  put_value(e, f, &v);
}

static void encode_map(pb_Enc *e, const pb_Field *f, const char *owner, int idx) {
  lua_State *L = e->L;
  const pb_Field *kf = field_by_number(f->sub, 1), *vf = field_by_number(f->sub, 2);
  if (kf == NULL || vf == NULL)
    luaL_error(L, "map entry '%s' of field '%s' of '%s' lacks its key or value field", f->sub->name,
               f->name, owner);
  lua_pushnil(L);
  while (lua_next(L, idx)) {
    int top = lua_gettop(L);
    size_t start;
    lua_pushvalue(L, top - 1);   /* a copy: converting the key itself would derail lua_next */
    put_tag(e, f->number, WT_BYTES);
    start = begin_len(e);
    encode_one(e, kf, f->sub->name, top + 1, 0);
    encode_one(e, vf, f->sub->name, top, 0);
    end_len(e, start);
    lua_settop(L, top - 1);
  }
}

static void encode_repeated(pb_Enc *e, const pb_Field *f, const char *owner, int idx) {
  lua_State *L = e->L;
  int i, n = (int)lua_objlen(L, idx), top = lua_gettop(L);
  if (f->packed) {
    size_t start;
    if (n == 0) return;
    put_tag(e, f->number, WT_BYTES);
    start = begin_len(e);
    for (i = 1; i <= n; i++) {
      pb_Value v;
      lua_rawgeti(L, idx, i);
      to_value(e, f, owner, top + 1, &v);
      put_value(e, f, &v);
      lua_settop(L, top);
    }
    end_len(e, start);
    return;
  }
  for (i = 1; i <= n; i++) {
    lua_rawgeti(L, idx, i);
    encode_one(e, f, owner, top + 1, 0);
    lua_settop(L, top);
  }
}

static void encode_message(pb_Enc *e, pb_Type *t, int idx) {
  lua_State *L = e->L;
  size_t i;
  if (++e->depth > PB_MAX_DEPTH)
    luaL_error(L, "message nesting too deep while encoding '%s' (limit %d)", t->name, PB_MAX_DEPTH);
  luaL_checkstack(L, 8, "message nesting too deep");
  if (t->nfields && t->byno == NULL) luaL_error(L, "type '%s' is incompletely loaded", t->name);
  for (i = 0; i < t->nfields; i++) {
    const pb_Field *f = t->byno[i];
    int top = lua_gettop(L);
    lua_pushstring(L, f->name);
    lua_rawget(L, idx);
    if (!lua_isnil(L, -1)) {
      if (f->label == L_REPEATED) {
        if (!lua_istable(L, -1)) enc_error(e, f, t->name, "table", top + 1);
        if (f->sub && f->sub->is_map && f->ftype == T_MESSAGE) encode_map(e, f, t->name, top + 1);
        else encode_repeated(e, f, t->name, top + 1);
      } else {
        int skip = t->is_proto3 && f->oneof < 0 && !e->S->encode_defaults;
        encode_one(e, f, t->name, top + 1, skip);
      }
    }
    lua_settop(L, top);
  }
  e->depth--;
}

static int Lencode(lua_State *L) {
  pb_State *S = get_state(L);
  pb_Type *t = check_type(L, S, 1, K_MESSAGE);
  pb_Enc e;
  luaL_checktype(L, 2, LUA_TTABLE);
  lua_settop(L, 2);
  e.L = L;
  e.S = S;
  e.depth = 0;
  e.b = (pb_Buf *)lua_newuserdata(L, sizeof(pb_Buf));
  memset(e.b, 0, sizeof(pb_Buf));
  lua_newtable(L);
  lua_pushcfunction(L, buf_gc);
  lua_setfield(L, -2, "__gc");
  lua_setmetatable(L, -2);
  encode_message(&e, t, 2);
  lua_pushlstring(L, e.b->p ? e.b->p : "", e.b->n);
  free(e.b->p);
  e.b->p = NULL;
  return 1;
}

/* ------------------------------------------------------------- decoding */

typedef struct pb_Dec {
  lua_State *L;
  pb_State *S;
  const uint8_t *base, *p, *end;
  int depth;
} pb_Dec;

static int dec_offset(const pb_Dec *d, const uint8_t *p) { return (int)(p - d->base); }

static uint64_t get_varint(pb_Dec *d) {
  uint64_t r = 0;
  int shift;
  const uint8_t *start = d->p;
  for (shift = 0; shift < 64; shift += 7) {
    uint8_t b;
    if (d->p >= d->end) luaL_error(d->L, "truncated varint at offset %d", dec_offset(d, start));
    b = *d->p++;
    r |= (uint64_t)(b & 0x7F) << shift;
    if (!(b & 0x80)) return r;
  }
  return (uint64_t)luaL_error(d->L, "varint longer than 10 bytes at offset %d", dec_offset(d, start));
}

static uint64_t get_fixed(pb_Dec *d, int bytes) {
  uint64_t v = 0;
  int i;
  if (d->end - d->p < bytes)
    luaL_error(d->L, "truncated %d-byte value at offset %d", bytes, dec_offset(d, d->p));
  for (i = 0; i < bytes; i++) v |= (uint64_t)d->p[i] << (8 * i);
  d->p += bytes;
  return v;
}

/* Reads a length prefix and checks it against the data before anything uses it. */
static const uint8_t *get_len(pb_Dec *d) {
  const uint8_t *start = d->p;
  uint64_t len = get_varint(d);
  if (len > (uint64_t)(d->end - d->p))
    luaL_error(d->L, "length %d at offset %d runs past the end of the data", (int)(len > INT_MAX ? INT_MAX : len),
               dec_offset(d, start));
  return d->p + len;
}

static void skip_field(pb_Dec *d, int wt, uint32_t number, const uint8_t *tagpos) {
  switch (wt) {
    case WT_VARINT: get_varint(d); return;
    case WT_64BIT: get_fixed(d, 8); return;
    case WT_32BIT: get_fixed(d, 4); return;
    case WT_BYTES: d->p = get_len(d); return;
    case WT_GSTART:
      if (++d->depth > PB_MAX_DEPTH) luaL_error(d->L, "groups nested too deeply at offset %d", dec_offset(d, tagpos));
      for (;;) {
        const uint8_t *at = d->p;
        uint64_t tag;
        if (d->p >= d->end) luaL_error(d->L, "unterminated group at offset %d", dec_offset(d, tagpos));
        tag = get_varint(d);
        if ((tag & 7) == WT_GEND) {
          if ((tag >> 3) != number) luaL_error(d->L, "mismatched group end at offset %d", dec_offset(d, at));
          break;
        }
        skip_field(d, (int)(tag & 7), (uint32_t)(tag >> 3), at);
      }
      d->depth--;
      return;
    default:
      luaL_error(d->L, "invalid wire type %d at offset %d", wt, dec_offset(d, tagpos));
  }
}

static void decode_message(pb_Dec *d, pb_Type *t, int idx, uint32_t group);
static void decode_table(pb_Dec *d, pb_Type *t, uint32_t group);

static void check_sub(pb_Dec *d, const pb_Field *f) {
  if (f->sub == NULL || f->sub->kind != K_MESSAGE)
    luaL_error(d->L, "type '%s' of field '%s' is not defined", sub_name(f), f->name);
}

/* Pushes one value of the field; the wire type has been checked. */
static void push_value(pb_Dec *d, const pb_Field *f) {
  lua_State *L = d->L;
  uint64_t u;
  switch (f->ftype) {
    case T_DOUBLE: {
      double v;
      u = get_fixed(d, 8);
      memcpy(&v, &u, 8);
      lua_pushnumber(L, v);
      return;
    }
    case T_FLOAT: {
      float v;
      uint32_t w = (uint32_t)get_fixed(d, 4);
      memcpy(&v, &w, 4);
      lua_pushnumber(L, (lua_Number)v);
      return;
    }
    case T_FIXED32: lua_pushnumber(L, (lua_Number)(uint32_t)get_fixed(d, 4)); return;
    case T_SFIXED32: lua_pushnumber(L, (lua_Number)(int32_t)(uint32_t)get_fixed(d, 4)); return;
    case T_FIXED64: push_u64(L, d->S, get_fixed(d, 8)); return;
    case T_SFIXED64: push_i64(L, d->S, (int64_t)get_fixed(d, 8)); return;
    case T_STRING: case T_BYTES: {
      const uint8_t *end = get_len(d);
      lua_pushlstring(L, (const char *)d->p, (size_t)(end - d->p));
      d->p = end;
      return;
    }
    case T_MESSAGE: {
      const uint8_t *end = get_len(d), *saved = d->end;
      check_sub(d, f);
      d->end = end;
      decode_table(d, f->sub, 0);
      d->end = saved;
      return;
    }
    case T_GROUP:
      check_sub(d, f);
      decode_table(d, f->sub, (uint32_t)f->number);
      return;
    default: break;
  }
  u = get_varint(d);
  switch (f->ftype) {
    case T_INT32: lua_pushnumber(L, (lua_Number)(int32_t)(uint32_t)u); break;
    case T_UINT32: lua_pushnumber(L, (lua_Number)(uint32_t)u); break;
    case T_SINT32: {
      uint32_t w = (uint32_t)u;
      lua_pushnumber(L, (lua_Number)(int32_t)((w >> 1) ^ (uint32_t)-(int32_t)(w & 1)));
      break;
    }
    case T_INT64: push_i64(L, d->S, (int64_t)u); break;
    case T_UINT64: push_u64(L, d->S, u); break;
    case T_SINT64: push_i64(L, d->S, (int64_t)((u >> 1) ^ (uint64_t)-(int64_t)(u & 1))); break;
    case T_BOOL: lua_pushboolean(L, u != 0); break;
    case T_ENUM: push_enum(L, d->S, f->sub, (int32_t)(uint32_t)u); break;
    default: lua_pushnumber(L, (lua_Number)u); break;
  }
}

static void type_mismatch(pb_Dec *d, const pb_Field *f, const pb_Type *t, int wt, const uint8_t *tagpos) {
  luaL_error(d->L, "wire type mismatch for field '%s' of '%s' at offset %d (%s expected for %s, got %s)",
             f->name, t->name, dec_offset(d, tagpos), wire_names[wire_type_of(f->ftype)],
             type_names[f->ftype], wire_names[wt & 7]);
}

/* Pushes the table stored at t[f.name], creating it if absent. */
static void field_table(pb_Dec *d, const pb_Field *f, int idx) {
  lua_State *L = d->L;
  lua_pushstring(L, f->name);
  lua_rawget(L, idx);
  if (!lua_istable(L, -1)) {
    lua_pop(L, 1);
    lua_newtable(L);
    lua_pushstring(L, f->name);
    lua_pushvalue(L, -2);
    lua_rawset(L, idx);
  }
}

static void decode_map_entry(pb_Dec *d, const pb_Field *f, int idx) {
  lua_State *L = d->L;
  const uint8_t *end = get_len(d), *saved = d->end;
  const pb_Type *et = f->sub;
  const pb_Field *kf = field_by_number(et, 1), *vf = field_by_number(et, 2);
  int top;
  if (kf == NULL || vf == NULL) luaL_error(L, "map entry '%s' lacks its key or value field", et->name);
  field_table(d, f, idx);
  top = lua_gettop(L);
  lua_pushnil(L);   /* key */
  lua_pushnil(L);   /* value */
  d->end = end;
  while (d->p < d->end) {
    const uint8_t *tagpos = d->p;
    uint64_t tag = get_varint(d);
    uint32_t number = (uint32_t)(tag >> 3);
    int wt = (int)(tag & 7);
    const pb_Field *ef = number == 1 ? kf : number == 2 ? vf : NULL;
    if (ef == NULL) { skip_field(d, wt, number, tagpos); continue; }
    if (wt != wire_type_of(ef->ftype)) type_mismatch(d, ef, et, wt, tagpos);
    push_value(d, ef);
    lua_replace(L, top + (int)number);
  }
  d->end = saved;
  if (lua_isnil(L, top + 1)) { push_default(L, d->S, kf); lua_replace(L, top + 1); }
  if (lua_isnil(L, top + 2)) {
    if (vf->ftype == T_MESSAGE || vf->ftype == T_GROUP) {
      check_sub(d, vf);
      lua_newtable(L);
    } else {
      push_default(L, d->S, vf);
    }
    lua_replace(L, top + 2);
  }
  lua_rawset(L, top);
  lua_settop(L, top - 1);
}

static void decode_field(pb_Dec *d, pb_Type *t, const pb_Field *f, int wt, int idx, const uint8_t *tagpos) {
  lua_State *L = d->L;
  int want = wire_type_of(f->ftype);
  if (f->label == L_REPEATED) {
    int n, top;
    if (f->ftype == T_MESSAGE && f->sub && f->sub->is_map) {
      if (wt != WT_BYTES) type_mismatch(d, f, t, wt, tagpos);
      decode_map_entry(d, f, idx);
      return;
    }
    if (wt != want && !(wt == WT_BYTES && is_packable(f->ftype))) type_mismatch(d, f, t, wt, tagpos);
    field_table(d, f, idx);
    top = lua_gettop(L);
    n = (int)lua_objlen(L, top);
    if (wt == WT_BYTES && is_packable(f->ftype)) {
      const uint8_t *end = get_len(d), *saved = d->end;
      d->end = end;
      while (d->p < d->end) {
        push_value(d, f);
        lua_rawseti(L, top, ++n);
      }
      d->end = saved;
    } else {
      push_value(d, f);
      lua_rawseti(L, top, ++n);
    }
    lua_settop(L, top - 1);
    return;
  }
  if (wt != want) type_mismatch(d, f, t, wt, tagpos);
  if (f->ftype == T_MESSAGE || f->ftype == T_GROUP) {
    /* a repeated occurrence of an embedded message merges into the first */
    lua_pushstring(L, f->name);
    lua_rawget(L, idx);
    if (lua_istable(L, -1)) {
      check_sub(d, f);
      if (f->ftype == T_MESSAGE) {
        const uint8_t *end = get_len(d), *saved = d->end;
        d->end = end;
        decode_message(d, f->sub, lua_gettop(L), 0);
        d->end = saved;
      } else {
        decode_message(d, f->sub, lua_gettop(L), (uint32_t)f->number);
      }
      lua_pop(L, 1);
      return;
    }
    lua_pop(L, 1);
  }
  lua_pushstring(L, f->name);
  push_value(d, f);
  lua_rawset(L, idx);
  if (f->oneof >= 0 && !f->synthetic_oneof && (size_t)f->oneof < t->noneofs) {
    size_t i;
    for (i = 0; i < t->nfields; i++) {   /* the last member seen wins */
      const pb_Field *g = &t->fields[i];
      if (g != f && g->oneof == f->oneof) {
        lua_pushstring(L, g->name);
        lua_pushnil(L);
        lua_rawset(L, idx);
      }
    }
    lua_pushstring(L, t->oneofs[f->oneof]);
    lua_pushstring(L, f->name);
    lua_rawset(L, idx);
  }
}

static void fill_defaults(pb_Dec *d, pb_Type *t, int idx) {
  lua_State *L = d->L;
  pb_State *S = d->S;
  if (S->default_mode == D_USE || (S->default_mode == D_AUTO && t->is_proto3)) {
    push_defaults(L, S, t);
    lua_pushnil(L);
    while (lua_next(L, -2)) {
      lua_pushvalue(L, -2);
      lua_rawget(L, idx);
      if (lua_isnil(L, -1)) {
        lua_pop(L, 1);
        lua_pushvalue(L, -2);
        lua_insert(L, -2);
        lua_rawset(L, idx);
      } else {
        lua_pop(L, 2);
      }
    }
    lua_pop(L, 1);
  }
  if (S->default_array) {
    size_t i;
    for (i = 0; i < t->nfields; i++)
      if (t->fields[i].label == L_REPEATED) {
        field_table(d, &t->fields[i], idx);
        lua_pop(L, 1);
      }
  }
  if (S->default_metatable) {
    push_metatable(L, S, t);
    lua_setmetatable(L, idx);
  }
}

/* Decodes fields into the table at idx until the end (or the group's end tag). */
static void decode_message(pb_Dec *d, pb_Type *t, int idx, uint32_t group) {
  lua_State *L = d->L;
  if (++d->depth > PB_MAX_DEPTH)
    luaL_error(L, "message nesting too deep at offset %d (limit %d)", dec_offset(d, d->p), PB_MAX_DEPTH);
  luaL_checkstack(L, 12, "message nesting too deep");
  for (;;) {
    const uint8_t *tagpos = d->p;
    uint64_t tag;
    uint32_t number;
    int wt;
    const pb_Field *f;
    if (d->p >= d->end) {
      if (group) luaL_error(L, "unterminated group '%s' at end of data", t->name);
      break;
    }
    tag = get_varint(d);
    number = (uint32_t)(tag >> 3);
    wt = (int)(tag & 7);
    if (number == 0 || tag >> 3 > 0x1FFFFFFF)
      luaL_error(L, "invalid field number at offset %d", dec_offset(d, tagpos));
    if (wt > WT_32BIT) luaL_error(L, "invalid wire type %d at offset %d", wt, dec_offset(d, tagpos));
    if (wt == WT_GEND) {
      if (group == number) break;
      luaL_error(L, "unexpected group end at offset %d", dec_offset(d, tagpos));
    }
    f = field_by_number(t, number);
    if (f == NULL) skip_field(d, wt, number, tagpos);
    else decode_field(d, t, f, wt, idx, tagpos);
  }
  fill_defaults(d, t, idx);
  d->depth--;
}

static void decode_table(pb_Dec *d, pb_Type *t, uint32_t group) {
  lua_newtable(d->L);
  decode_message(d, t, lua_gettop(d->L), group);
}

static int Ldecode(lua_State *L) {
  pb_State *S = get_state(L);
  pb_Type *t = check_type(L, S, 1, K_MESSAGE);
  size_t len = 0;
  const char *data = lua_isnoneornil(L, 2) ? "" : luaL_checklstring(L, 2, &len);
  pb_Dec d;
  if (!lua_isnoneornil(L, 3)) luaL_checktype(L, 3, LUA_TTABLE);
  else { lua_settop(L, 2); lua_newtable(L); }
  lua_settop(L, 3);
  d.L = L;
  d.S = S;
  d.base = d.p = (const uint8_t *)data;
  d.end = d.base + len;
  d.depth = 0;
  decode_message(&d, t, 3, 0);
  return 1;
}

/* -------------------------------------------------------- introspection */

static const char *kind_name(const pb_Type *t) {
  return t->kind == K_ENUM ? "enum" : t->is_map ? "map" : "message";
}

static int push_type_info(lua_State *L, const pb_Type *t) {
  lua_pushstring(L, t->name);
  lua_pushstring(L, t->basename);
  lua_pushstring(L, kind_name(t));
  return 3;
}

static int Ltype(lua_State *L) {
  pb_Type *t = find_type(get_state(L), luaL_checkstring(L, 1));
  return t ? push_type_info(L, t) : 0;
}

static int types_iter(lua_State *L) {
  pb_State *S = get_state(L);
  size_t i = (size_t)lua_tointeger(L, lua_upvalueindex(2));
  for (; i < S->ntypes; i++) {
    if (S->types[i]->kind == K_UNDEFINED) continue;
    lua_pushinteger(L, (lua_Integer)i + 1);
    lua_replace(L, lua_upvalueindex(2));
    return push_type_info(L, S->types[i]);
  }
  lua_pushinteger(L, (lua_Integer)i);
  lua_replace(L, lua_upvalueindex(2));
  return 0;
}

static int Ltypes(lua_State *L) {
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_pushinteger(L, 0);
  lua_pushcclosure(L, types_iter, 2);
  return 1;
}

/* name, number, type name, default, label, oneof name */
static int push_field_info(lua_State *L, pb_State *S, const pb_Type *t, const pb_Field *f) {
  lua_pushstring(L, f->name);
  lua_pushinteger(L, f->number);
  if (f->sub) lua_pushstring(L, f->sub->name);
  else if (f->ftype) lua_pushstring(L, type_names[f->ftype]);
  else lua_pushstring(L, f->type_name ? f->type_name : "?");
  if (f->default_text) push_default(L, S, f);
  else lua_pushnil(L);
  lua_pushstring(L, f->label == L_REPEATED ? (f->packed ? "packed" : "repeated")
                    : f->label == L_REQUIRED ? "required" : "optional");
  if (f->oneof >= 0 && (size_t)f->oneof < t->noneofs) lua_pushstring(L, t->oneofs[f->oneof]);
  else lua_pushnil(L);
  return 6;
}

static int Lfield(lua_State *L) {
  pb_State *S = get_state(L);
  pb_Type *t = find_type(S, luaL_checkstring(L, 1));
  const pb_Field *f;
  if (t == NULL || t->kind != K_MESSAGE) return 0;
  if (lua_type(L, 2) == LUA_TNUMBER) f = field_by_number(t, (uint32_t)lua_tointeger(L, 2));
  else f = field_by_name(t, luaL_checkstring(L, 2));
  return f ? push_field_info(L, S, t, f) : 0;
}

static int fields_iter(lua_State *L) {
  pb_State *S = get_state(L);
  pb_Type *t = find_type(S, lua_tostring(L, lua_upvalueindex(2)));
  size_t i = (size_t)lua_tointeger(L, lua_upvalueindex(3));
  if (t == NULL || t->kind != K_MESSAGE || i >= t->nfields) return 0;
  lua_pushinteger(L, (lua_Integer)i + 1);
  lua_replace(L, lua_upvalueindex(3));
  return push_field_info(L, S, t, &t->fields[i]);
}

static int Lfields(lua_State *L) {
  pb_Type *t = check_type(L, get_state(L), 1, K_MESSAGE);
  lua_pushvalue(L, lua_upvalueindex(1));
  lua_pushstring(L, t->name);
  lua_pushinteger(L, 0);
  lua_pushcclosure(L, fields_iter, 3);
  return 1;
}

static int Lenum(lua_State *L) {
  pb_Type *t = check_type(L, get_state(L), 1, K_ENUM);
  const pb_EnumValue *ev;
  if (lua_type(L, 2) == LUA_TNUMBER) {
    ev = enum_by_number(t, (int32_t)lua_tointeger(L, 2));
    if (ev == NULL) return 0;
    lua_pushstring(L, ev->name);
  } else {
    size_t len;
    const char *name = luaL_checklstring(L, 2, &len);
    if ((ev = enum_by_name(t, name, len)) == NULL) return 0;
    lua_pushinteger(L, ev->number);
  }
  return 1;
}

static int Lclear(lua_State *L) {
  pb_State *S = get_state(L);
  if (lua_isnoneornil(L, 1)) {
    clear_state(L, S);
  } else {
    pb_Type *t = find_type(S, luaL_checkstring(L, 1));
    if (t) reset_type(L, t);
  }
  return 0;
}

static int Loption(lua_State *L) {
  pb_State *S = get_state(L);
  int i, n = lua_gettop(L), enum_mode = S->enum_as_value, int64_mode = S->int64_as_string;
  for (i = 1; i <= n; i++) {
    const char *o = luaL_checkstring(L, i);
    if (strcmp(o, "enum_as_name") == 0) S->enum_as_value = 0;
    else if (strcmp(o, "enum_as_value") == 0) S->enum_as_value = 1;
    else if (strcmp(o, "int64_as_number") == 0) S->int64_as_string = 0;
    else if (strcmp(o, "int64_as_string") == 0) S->int64_as_string = 1;
    else if (strcmp(o, "auto_default_values") == 0) S->default_mode = D_AUTO;
    else if (strcmp(o, "use_default_values") == 0) S->default_mode = D_USE;
    else if (strcmp(o, "no_default_values") == 0) S->default_mode = D_NONE;
    else if (strcmp(o, "decode_default_array") == 0) S->default_array = 1;
    else if (strcmp(o, "no_decode_default_array") == 0) S->default_array = 0;
    else if (strcmp(o, "encode_default_values") == 0) S->encode_defaults = 1;
    else if (strcmp(o, "no_encode_default_values") == 0) S->encode_defaults = 0;
    else if (strcmp(o, "use_default_metatable") == 0) S->default_metatable = 1;
    else if (strcmp(o, "no_default_metatable") == 0) S->default_metatable = 0;
    else return luaL_argerror(L, i, lua_pushfstring(L, "invalid option '%s'", o));
  }
  if (enum_mode != S->enum_as_value || int64_mode != S->int64_as_string) drop_built_defaults(L, S);
  return 0;
}

static int Ltohex(lua_State *L) {
  size_t len, i;
  const unsigned char *s = (const unsigned char *)luaL_checklstring(L, 1, &len);
  luaL_Buffer b;
  static const char digits[] = "0123456789abcdef";
  luaL_buffinit(L, &b);
  for (i = 0; i < len; i++) {
    if (i) luaL_addchar(&b, ' ');
    luaL_addchar(&b, digits[s[i] >> 4]);
    luaL_addchar(&b, digits[s[i] & 15]);
  }
  luaL_pushresult(&b);
  return 1;
}

static int Lfromhex(lua_State *L) {
  size_t len, i;
  const char *s = luaL_checklstring(L, 1, &len);
  luaL_Buffer b;
  int hi = -1;
  luaL_buffinit(L, &b);
  for (i = 0; i < len; i++) {
    int c = (unsigned char)s[i], v;
    if (isspace(c)) continue;
    if (!isxdigit(c)) return luaL_error(L, "invalid hex digit '%c' at position %d", c, (int)i + 1);
    v = isdigit(c) ? c - '0' : tolower(c) - 'a' + 10;
    if (hi < 0) hi = v;
    else { luaL_addchar(&b, (char)(hi * 16 + v)); hi = -1; }
  }
  if (hi >= 0) return luaL_error(L, "odd number of hex digits");
  luaL_pushresult(&b);
  return 1;
}

static void push_state(lua_State *L) {
  lua_getfield(L, LUA_REGISTRYINDEX, PB_STATE_KEY);
  if (lua_isuserdata(L, -1)) return;
  lua_pop(L, 1);
  memset(lua_newuserdata(L, sizeof(pb_State)), 0, sizeof(pb_State));
  lua_newtable(L);
  lua_pushcfunction(L, state_gc);
  lua_setfield(L, -2, "__gc");
  lua_setmetatable(L, -2);
  lua_pushvalue(L, -1);
  lua_setfield(L, LUA_REGISTRYINDEX, PB_STATE_KEY);
}

int luaopen_pb(lua_State *L) {
  static const luaL_Reg funcs[] = {
    {"load", Lload}, {"loadfile", Lloadfile}, {"encode", Lencode}, {"decode", Ldecode},
    {"clear", Lclear}, {"type", Ltype}, {"types", Ltypes}, {"field", Lfield},
    {"fields", Lfields}, {"enum", Lenum}, {"defaults", Ldefaults}, {"option", Loption},
    {"tohex", Ltohex}, {"fromhex", Lfromhex}, {NULL, NULL}
  };
  const luaL_Reg *r;
  lua_newtable(L);
  for (r = funcs; r->name; r++) {
    push_state(L);
    lua_pushcclosure(L, r->func, 1);
    lua_setfield(L, -2, r->name);
  }
  return 1;
}
