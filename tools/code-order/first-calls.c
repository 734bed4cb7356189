// Preloaded into a published program (LD_PRELOAD), records which of its functions run and in what order: at start
// each function's first byte becomes a breakpoint instruction; the first time one is reached its byte is put back
// and its index written down. The program runs as it would otherwise, a trap per function slower at first.
// Settings (environment): FIRST_CALLS_TARGET (part of the program's path; other programs, such as the shell that
// starts it, are left alone), FIRST_CALLS_FUNCTIONS (the functions' addresses relative to the program's base, one
// hexadecimal number per line, ascending), FIRST_CALLS_OUT (where the indices go, 32-bit little-endian each).
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <signal.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <ucontext.h>
#include <unistd.h>

static uintptr_t text_lo, text_hi, base;
static uintptr_t *starts; static unsigned char *saved; static long count;
static int out_fd = -1;
static struct sigaction chained; static int have_chained;
static int (*real_sigaction)(int, const struct sigaction *, struct sigaction *);

static long find(uintptr_t a)
{
    long lo = 0, hi = count - 1;
    while (lo <= hi) { long mid = (lo + hi) / 2; if (starts[mid] == a) return mid; if (starts[mid] < a) lo = mid + 1; else hi = mid - 1; }
    return -1;
}

// A breakpoint at a function's start: its byte goes back, its index is written, and it runs from its start. Any
// other breakpoint is the program's own, for the handler it installed.
static void on_trap(int sig, siginfo_t *info, void *vctx)
{
    ucontext_t *ctx = vctx;
    uintptr_t at = (uintptr_t)ctx->uc_mcontext.gregs[REG_RIP] - 1;
    long i = find(at);
    if (i >= 0) {
        if (*(volatile unsigned char *)at == 0xCC && saved[i] != 0xCC) {
            *(volatile unsigned char *)at = saved[i];
            uint32_t idx = (uint32_t)i; ssize_t w = write(out_fd, &idx, 4); (void)w;
        }
        ctx->uc_mcontext.gregs[REG_RIP] = at;
        return;
    }
    if (have_chained) {
        if (chained.sa_flags & SA_SIGINFO) chained.sa_sigaction(sig, info, vctx);
        else if (chained.sa_handler != SIG_DFL && chained.sa_handler != SIG_IGN) chained.sa_handler(sig);
    }
}

// The program's own handler for breakpoints is kept aside, so this one stays first.
int sigaction(int sig, const struct sigaction *act, struct sigaction *old)
{
    if (!real_sigaction) real_sigaction = dlsym(RTLD_NEXT, "sigaction");
    if (sig == SIGTRAP && count) {
        if (old) *old = have_chained ? chained : (struct sigaction){0};
        if (act) { chained = *act; have_chained = 1; }
        return 0;
    }
    return real_sigaction(sig, act, old);
}

__attribute__((constructor)) static void start(void)
{
    real_sigaction = dlsym(RTLD_NEXT, "sigaction");
    char exe[4096]; ssize_t n = readlink("/proc/self/exe", exe, sizeof exe - 1);
    if (n <= 0) return;
    exe[n] = 0;
    const char *target = getenv("FIRST_CALLS_TARGET");
    if (!target || !strstr(exe, target)) return;
    FILE *maps = fopen("/proc/self/maps", "r");
    if (!maps) return;
    char line[8192];
    while (fgets(line, sizeof line, maps)) {
        unsigned long lo, hi, off; char perms[8], path[4096] = "";
        if (sscanf(line, "%lx-%lx %7s %lx %*s %*s %4095s", &lo, &hi, perms, &off, path) < 4) continue;
        if (strcmp(path, exe) != 0) continue;
        if (off == 0 && !base) base = lo;
        if (perms[2] == 'x') { text_lo = lo; text_hi = hi; }
    }
    fclose(maps);
    const char *functions = getenv("FIRST_CALLS_FUNCTIONS"), *out = getenv("FIRST_CALLS_OUT");
    FILE *f = functions && out ? fopen(functions, "r") : NULL;
    if (!f) return;
    long cap = 1 << 16; starts = malloc(cap * sizeof *starts);
    unsigned long a;
    while (fscanf(f, "%lx", &a) == 1) {
        if (count == cap) { cap *= 2; starts = realloc(starts, cap * sizeof *starts); }
        uintptr_t abs = base + a;
        if (abs >= text_lo && abs < text_hi) starts[count++] = abs;
    }
    fclose(f);
    saved = malloc(count);
    out_fd = open(out, O_WRONLY | O_CREAT | O_TRUNC, 0644);
    if (out_fd < 0) { count = 0; return; }
    struct sigaction sa = {0};
    sa.sa_sigaction = on_trap; sa.sa_flags = SA_SIGINFO | SA_NODEFER;
    sigemptyset(&sa.sa_mask);
    real_sigaction(SIGTRAP, &sa, NULL);
    mprotect((void *)text_lo, text_hi - text_lo, PROT_READ | PROT_WRITE | PROT_EXEC);
    for (long i = 0; i < count; i++) { saved[i] = *(unsigned char *)starts[i]; *(unsigned char *)starts[i] = 0xCC; }
}
