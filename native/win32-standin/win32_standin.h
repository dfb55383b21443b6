/* Shared between the two Windows stand-ins: the thread's last error lives in kernel32. */
#ifndef KW5_WIN32_STANDIN_H
#define KW5_WIN32_STANDIN_H

#include <stdint.h>

#define EXPORT __attribute__((visibility("default")))

EXPORT void SetLastError(uint32_t code);

/* The thread's last error as SetLastError left it. */
EXPORT uint32_t Win32StandinGetLastError(void);

/*
 * Hands the thread's last error to the caller the way .NET reads it on Linux: a P/Invoke that
 * keeps the last error saves errno right after the native function returns. Call it last, after
 * every callback into managed code, which may change errno.
 */
EXPORT void Win32StandinPublishLastError(void);

#endif
